using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// The names of the game's pictures and what draws each when no file under content/art has it. The data
/// names some (career badges "Career/Badges/badge_jam", paint thumbnails "Vehicles/XRevo/paint_thumb01",
/// map pictures "Maps/GreenFields"); the screens name the rest:
/// <list type="bullet">
/// <item>"Icons/NAME" for each of <see cref="MenuArt.GlyphNames"/> (white, tinted by the image), plus
/// "Icons/coin_gold", "Icons/coins_1".."Icons/coins_5", "Icons/star_full", "Icons/star_empty", "Icons/lock_overlay", "Icons/lock_gold".</item>
/// <item>"Leagues/BeginnerLeague", "Leagues/MediumLeague", "Leagues/ProLeague".</item>
/// <item>"Modes/MODE" and "HowTo/MODE" for each <see cref="GameMode"/>; "Difficulty/0..2"; "Length/0..2".</item>
/// <item>"Schemes/SCHEME" for each <see cref="InputType"/>.</item>
/// <item>"Achievements/ID" for each <see cref="AchievementID"/> but Unknown.</item>
/// <item>"Menu/Backgrounds/0".."3", "Menu/Emblem" (the title emblem, also the window icon) and "Maps/Autumn" (the fallback map picture).</item>
/// </list>
/// </summary>
public static class GamePictures
{
    public const string BadgePrefix = "Career/Badges/badge_";
    public const string MapPrefix = "Maps/";
    public const int BackgroundCount = 4;

    private static bool registered;

    // The drawings stay registered with the engine (registering again replaces them with the same makers).
    static GamePictures() => StaticState.Register(typeof(GamePictures), () => registered = false);

    /// <summary>Registers every drawn picture with <see cref="Pictures"/> (once per process).</summary>
    public static void RegisterAll()
    {
        if (registered) return;
        registered = true;

        foreach (var g in MenuArt.GlyphNames)
        {
            string glyph = g;
            Pictures.Register("Icons/" + glyph, () => MenuArt.Icon(glyph));
        }
        Pictures.Register("Menu/Emblem", () => MenuArt.Emblem());
        Pictures.Register("Icons/coin_gold", () => MenuArt.Coin());
        for (int i = 1; i <= 5; i++)
        {
            int n = i;
            Pictures.Register($"Icons/coins_{n}", () => MenuArt.CoinStack(n));
        }
        Pictures.Register("Icons/star_full", () => MenuArt.StarPicture(true));
        Pictures.Register("Icons/star_empty", () => MenuArt.StarPicture(false));
        Pictures.Register("Icons/lock_overlay", () => MenuArt.Lock(true));
        Pictures.Register("Icons/lock_gold", () => MenuArt.Lock(false));

        Pictures.RegisterPrefix(BadgePrefix, id => MenuArt.Badge(id[BadgePrefix.Length..]));
        foreach (var league in Enum.GetValues<Z3KQuickRaceLeague>())
        {
            int level = (int)league;
            Pictures.Register("Leagues/" + league, () => MenuArt.League(level));
        }
        foreach (var mode in Enum.GetValues<GameMode>())
        {
            var m = mode;
            Pictures.Register("Modes/" + m, () => MenuArt.Icon(ModeGlyph(m)));
            Pictures.Register("HowTo/" + m, () => MenuArt.HowTo(m));
        }
        for (int i = 0; i < 3; i++)
        {
            int n = i;
            Pictures.Register($"Difficulty/{n}", () => Bars(n + 1));
            Pictures.Register($"Length/{n}", () => Laps(n + 1));
        }
        foreach (var scheme in Enum.GetValues<InputType>())
        {
            var s = scheme;
            Pictures.Register("Schemes/" + s, () => MenuArt.Icon(SchemeGlyph(s)));
        }
        foreach (var a in Enum.GetValues<AchievementID>())
        {
            if (a == AchievementID.Unknown) continue;
            var id = a;
            Pictures.Register("Achievements/" + id, () => Achievement(id));
        }

        Pictures.RegisterPrefix(MapPrefix, id => MenuArt.Landscape(id[MapPrefix.Length..], name: id));
        string[] backgroundMaps = { "GreenFields", "Hawaii", "SandDunes", "RedRock3" };
        for (int i = 0; i < BackgroundCount; i++)
        {
            string map = backgroundMaps[i % backgroundMaps.Length];
            string id = $"Menu/Backgrounds/{i}";
            // The map's picture (rendered by the art studio where it exists), darkened to sit behind the menus.
            Pictures.Register(id, () => Pictures.TryGet(MapPrefix + map) is { } pic ? Darkened(pic, 0.35f, id) : null);
        }
        Pictures.RegisterPrefix("Vehicles/", CarThumb);
    }

    /// <summary>Every picture name the game's data names: catalogue paint thumbnails, career badges, catalogue maps and the fallback map.</summary>
    public static IEnumerable<string> DataPictureIds()
    {
        var settings = GameSettings.Instance;
        foreach (var car in settings.AllVehicle)
            foreach (var paint in car.paints)
                if (!string.IsNullOrEmpty(paint.Thumb)) yield return paint.Thumb;
        foreach (var e in CareerSettings.EnsureInstance().Career)
            if (!string.IsNullOrEmpty(e._EventBadge)) yield return e._EventBadge;
        foreach (var m in settings.AllMaps) yield return MapPrefix + m.Id;
        yield return MapPrefix + "Autumn";
    }

    /// <summary>Every picture name the screens use (the list in this class's summary).</summary>
    public static IEnumerable<string> ScreenPictureIds()
    {
        foreach (var g in MenuArt.GlyphNames) yield return "Icons/" + g;
        yield return "Menu/Emblem";
        yield return "Icons/coin_gold";
        for (int i = 1; i <= 5; i++) yield return $"Icons/coins_{i}";
        yield return "Icons/star_full";
        yield return "Icons/star_empty";
        yield return "Icons/lock_overlay";
        yield return "Icons/lock_gold";
        foreach (var k in MenuArt.BadgeKindNames) yield return BadgePrefix + k;
        foreach (var l in Enum.GetValues<Z3KQuickRaceLeague>()) yield return "Leagues/" + l;
        foreach (var m in Enum.GetValues<GameMode>()) { yield return "Modes/" + m; yield return "HowTo/" + m; }
        for (int i = 0; i < 3; i++) { yield return $"Difficulty/{i}"; yield return $"Length/{i}"; }
        foreach (var s in Enum.GetValues<InputType>()) yield return "Schemes/" + s;
        foreach (var a in Enum.GetValues<AchievementID>()) if (a != AchievementID.Unknown) yield return "Achievements/" + a;
        for (int i = 0; i < BackgroundCount; i++) yield return $"Menu/Backgrounds/{i}";
    }

    public static string ModeGlyph(GameMode m) => m switch
    {
        GameMode.Freeride => "mountain",
        GameMode.Jam => "gate",
        GameMode.Collector => "pin",
        GameMode.Race => "flag",
        GameMode.Knockout => "knockout",
        GameMode.ABRace => "ab",
        _ => "question",
    };

    public static string SchemeGlyph(InputType t) => t switch
    {
        InputType.TouchAll => "arrows",
        InputType.GyroTouchGas => "tilt",
        InputType.Controller => "pad",
        InputType.Keyboard => "keyboard",
        InputType.WheelTouchGas => "wheel",
        _ => "question",
    };

    private static Sprite Darkened(Sprite s, float amount, string name)
    {
        var src = s.Texture;
        var tex = new Texture2D(src.Width, src.Height) { Name = name, Repeat = false };
        var ink = new Color(0.03f, 0.06f, 0.11f);
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++)
                tex.SetPixel(x, y, Color.Lerp(src.GetPixel(x, y), ink, amount));
        tex.MarkChanged();
        return new Sprite(tex, name: name);
    }

    private static Sprite Bars(int n)
    {
        var r = new ArtRaster(128, 128);
        for (int i = 0; i < 3; i++)
        {
            float x = 28 + i * 36, h = 24 + i * 24;
            r.Fill(p => ArtRaster.Box(p, new Vector2(x, 112 - h * 0.5f), new Vector2(13, h * 0.5f), 4), Color.White, i < n ? 1f : 0.3f);
        }
        return r.ToSprite($"difficulty-{n}");
    }

    private static Sprite Laps(int n)
    {
        var r = new ArtRaster(128, 128);
        r.Fill(p => MathF.Abs(ArtRaster.Circle(p, new Vector2(64), 46)) - 7f, Color.White, 0.35f);
        for (int i = 0; i < n; i++)
        {
            float a0 = -90f + i * 120f, a1 = a0 + 100f;
            r.Fill(p =>
            {
                var d = p - new Vector2(64);
                float ang = MathF.Atan2(d.Y, d.X) * Mathx.Rad2Deg;
                bool inside = Mathx.Repeat(ang - a0, 360f) <= a1 - a0;
                return inside ? MathF.Abs(d.Length() - 46f) - 7f : 1f;
            }, Color.White);
        }
        return r.ToSprite($"length-{n}");
    }

    private static Sprite Achievement(AchievementID id)
    {
        string name = id.ToString();
        int digits = 0;
        while (digits < name.Length && char.IsDigit(name[^(digits + 1)])) digits++;
        if (digits > 0)
        {
            string number = name[^digits..];
            int tier = number switch { "5" or "10" => 0, "50" or "100" => 1, _ => 2 };
            return MenuArt.Medal(number, tier, true);
        }
        return id switch
        {
            AchievementID.rookie => MenuArt.Medal("star", 0, false),
            AchievementID.amateur => MenuArt.Medal("star", 1, false),
            AchievementID.pro => MenuArt.Medal("trophy", 2, false),
            _ => MenuArt.Medal("check", 2, false),
        };
    }

    /// <summary>A paint thumbnail by its catalogue name, in the colours the car's tuning gives that paint.</summary>
    private static Sprite? CarThumb(string id)
    {
        foreach (var car in GameSettings.Instance.AllVehicle)
            foreach (var paint in car.paints)
            {
                if (paint.Thumb != id) continue;
                var tuning = CarTemplates.Tuning(car.Id);
                CarPaints.Colours? colours = tuning is null ? null : CarPaints.Find(tuning, paint.Paint) ?? CarPaints.Default(tuning);
                var body = colours?.Body ?? new Color(0.7f, 0.7f, 0.7f);
                var accent = colours?.Accent ?? new Color(0.2f, 0.2f, 0.2f);
                float height = car.Id.Contains("Truck", StringComparison.Ordinal) || car.Id.Contains("Peak", StringComparison.Ordinal) ? 1.6f : 1f;
                return MenuArt.CarThumb(id, body, accent, height);
            }
        return null;
    }
}
