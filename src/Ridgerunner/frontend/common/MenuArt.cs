/*
 * Draws the menus' pictures in code by stacking distance-field shapes on an ArtRaster, back to
 * front, and turning the result into a sprite. Glyph gives simple shapes in a 100 by 100 box;
 * Scaled and Placed fit them to pixels, so icons, badges, medals and diagrams can reuse the same
 * shapes. GamePictures registers the picture methods as makers under picture names and can run
 * them in any order, since they share nothing but fixed colours and look tables. Badge and
 * Landscape return null for a name missing from their tables, while an unknown glyph name gives a
 * field that paints nothing.
 */
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;
using static Ridgerunner.Frontend.ArtRaster;

namespace Ridgerunner.Frontend;

/// <summary>
/// The menus' pictures, drawn in code from distance fields: icons, coins, stars, locks, league emblems, career
/// badges, mode, difficulty and length icons, control-scheme icons, how-to diagrams, achievement medals, and
/// stand-ins for car thumbnails and map pictures (the art studio's rendered files replace those when present).
/// Every picture has a name (see <see cref="GamePictures"/>) and is made once per process.
/// </summary>
public static class MenuArt
{
    private static readonly Color White = Color.White;
    /// <summary>
    /// The metals come as a lighter and a darker tone, which the pictures use as the top and bottom
    /// of a vertical gradient, so light seems to fall from above. The dark tones also serve as
    /// outlines.
    /// </summary>
    private static readonly Color Gold = Color.FromHex("#FFC53D"), GoldDark = Color.FromHex("#B8790F"), GoldLight = Color.FromHex("#FFE08A");
    private static readonly Color Silver = Color.FromHex("#C9D3DE"), SilverDark = Color.FromHex("#7D8B9C");
    private static readonly Color Bronze = Color.FromHex("#D98C4A"), BronzeDark = Color.FromHex("#8A4F22");
    /// <summary>
    /// Dark tone for marks laid on metal (chevrons, medal numerals) and for the outline of the
    /// how-to arrow.
    /// </summary>
    private static readonly Color Ink = Color.FromHex("#0D1A2C");

    /// <summary>Icon names drawn as white glyphs (tinted by the image colour).</summary>
    public static readonly string[] GlyphNames =
    {
        "flag", "gate", "pin", "bolt", "knockout", "trophy", "ab", "mountain", "question", "lock", "gift", "video", "noads",
        "close", "back", "next", "info", "shop", "medal", "grid", "star", "gear", "music", "sound", "voice", "ruler",
        "arrows", "tilt", "pad", "keyboard", "wheel", "opponents", "check", "coin", "camera",
    };

    // ---- glyphs: white shapes in a 100 × 100 box, rows down ----

    public static Field Glyph(string name) => name switch
    {
        "flag" => p => Union(Segment(p, new(26, 12), new(26, 90), 4.5f),
            Cut(Box(p, new(52, 32), new(24, 18), 3), Union(Union(Box(p, new(40, 23), new(6, 5)), Box(p, new(64, 23), new(6, 5))),
                Union(Box(p, new(52, 33), new(6, 5)), Union(Box(p, new(40, 43), new(6, 5)), Box(p, new(64, 43), new(6, 5))))))),
        "gate" => p => Union(Union(Box(p, new(22, 56), new(6, 34), 3), Box(p, new(78, 56), new(6, 34), 3)), Box(p, new(50, 24), new(34, 7), 3)),
        "pin" => p => Cut(Union(Circle(p, new(50, 38), 24), Polygon(p, stackalloc Vector2[] { new(30, 50), new(70, 50), new(50, 90) })), Circle(p, new(50, 38), 10)),
        "bolt" => p => Polygon(p, stackalloc Vector2[] { new(58, 8), new(24, 56), new(46, 56), new(38, 92), new(76, 40), new(54, 40), new(64, 8) }),
        "knockout" => p => Union(MathF.Abs(Circle(p, new(50, 50), 38)) - 5f,
            Union(Segment(p, new(33, 33), new(67, 67), 6), Segment(p, new(67, 33), new(33, 67), 6))),
        "trophy" => p => Union(Union(Cut(Box(p, new(50, 32), new(22, 20), 10), Box(p, new(50, 14), new(22, 4))),
            Union(Segment(p, new(50, 50), new(50, 70), 5), Box(p, new(50, 80), new(20, 6), 3))),
            Union(Cut(Circle(p, new(26, 34), 12), Circle(p, new(26, 34), 6)), Cut(Circle(p, new(74, 34), 12), Circle(p, new(74, 34), 6)))),
        "ab" => p => Union(Union(Circle(p, new(20, 70), 10), Circle(p, new(80, 30), 10)),
            Union(Segment(p, new(28, 64), new(60, 40), 4.5f), Polygon(p, stackalloc Vector2[] { new(54, 30), new(70, 34), new(62, 50) }))),
        "mountain" => p => Polygon(p, stackalloc Vector2[] { new(6, 84), new(38, 26), new(54, 52), new(66, 38), new(94, 84) }),
        "question" => p => Union(Cut(Circle(p, new(50, 36), 22), Union(Circle(p, new(50, 36), 12), Box(p, new(30, 50), new(20, 12)))),
            Union(Segment(p, new(56, 56), new(50, 66), 6), Circle(p, new(50, 82), 6.5f))),
        "lock" => p => Union(Cut(Box(p, new(50, 66), new(30, 24), 6), Union(Circle(p, new(50, 60), 7), Box(p, new(50, 72), new(3.5f, 9)))),
            Cut(Cut(Circle(p, new(50, 38), 22), Circle(p, new(50, 38), 13)), Box(p, new(50, 60), new(40, 20)))),
        "gift" => p => Union(
            Cut(Union(Box(p, new(50, 66), new(32, 22), 3), Box(p, new(50, 38), new(38, 8), 3)),
                Union(Box(p, new(50, 56), new(3, 40)), Box(p, new(50, 47.5f), new(50, 1.8f)))),
            Union(Cut(Circle(p, new(38, 22), 10), Circle(p, new(38, 22), 5)), Cut(Circle(p, new(62, 22), 10), Circle(p, new(62, 22), 5)))),
        "video" => p => Cut(Box(p, new(50, 50), new(40, 30), 10), Polygon(p, stackalloc Vector2[] { new(40, 34), new(66, 50), new(40, 66) })),
        "noads" => p => Union(Cut(Circle(p, new(50, 50), 40), Circle(p, new(50, 50), 31)), Segment(p, new(22, 22), new(78, 78), 5)),
        "close" => p => Union(Segment(p, new(24, 24), new(76, 76), 7), Segment(p, new(76, 24), new(24, 76), 7)),
        "back" => p => Union(Segment(p, new(58, 20), new(28, 50), 7), Segment(p, new(28, 50), new(58, 80), 7)),
        "next" => p => Union(Segment(p, new(42, 20), new(72, 50), 7), Segment(p, new(72, 50), new(42, 80), 7)),
        "info" => p => Union(Circle(p, new(50, 22), 8), Box(p, new(50, 62), new(8, 26), 3)),
        "shop" => p => Union(Box(p, new(50, 62), new(32, 26), 5), Cut(Cut(Circle(p, new(50, 38), 18), Circle(p, new(50, 38), 11)), Box(p, new(50, 50), new(30, 14)))),
        "medal" => p => Union(Circle(p, new(50, 62), 26), Union(Polygon(p, stackalloc Vector2[] { new(26, 8), new(42, 8), new(54, 40), new(40, 44) }),
            Polygon(p, stackalloc Vector2[] { new(74, 8), new(58, 8), new(46, 40), new(60, 44) }))),
        "grid" => p => Union(Union(Box(p, new(30, 30), new(16, 16), 4), Box(p, new(70, 30), new(16, 16), 4)),
            Union(Box(p, new(30, 70), new(16, 16), 4), Box(p, new(70, 70), new(16, 16), 4))),
        "star" => p => Polygon(p, Star(new(50, 53), 44, 19)),
        "gear" => p =>
        {
            // The field works in polar form: the outer radius depends on the angle, and the
            // distance is simply the radius at the point minus that.
            var d = p - new Vector2(50, 50);
            float ang = MathF.Atan2(d.Y, d.X);
            // The sign is 1 where cos(8 × angle) is above 0.2, giving radius 34 + 8 = 42;
            // elsewhere it is 0 or -1, which Max turns into 0, leaving 34. The cosine has eight
            // peaks in a turn, hence eight teeth about 20 degrees wide in a pitch of 45.
            float teeth = 34f + 8f * MathF.Max(0f, MathF.Sign(MathF.Cos(ang * 8f) - 0.2f));
            return Cut(d.Length() - teeth, Circle(p, new(50, 50), 13));
        },
        "music" => p => Union(Union(Circle(p, new(32, 74), 12), Circle(p, new(72, 66), 12)),
            Union(Union(Segment(p, new(42, 74), new(42, 20), 4.5f), Segment(p, new(82, 66), new(82, 12), 4.5f)), Segment(p, new(42, 20), new(82, 12), 6))),
        "sound" => p => Union(Polygon(p, stackalloc Vector2[] { new(14, 38), new(32, 38), new(54, 18), new(54, 82), new(32, 62), new(14, 62) }),
            Union(Cut(MathF.Abs(Circle(p, new(54, 50), 22)) - 4.5f, Box(p, new(44, 50), new(16, 60))),
                Cut(MathF.Abs(Circle(p, new(54, 50), 36)) - 4.5f, Box(p, new(44, 50), new(16, 60))))),
        "voice" => p => Union(Union(Box(p, new(50, 36), new(13, 24), 13), Cut(MathF.Abs(Circle(p, new(50, 44), 26)) - 4.5f, Box(p, new(50, 26), new(40, 22)))),
            Union(Segment(p, new(50, 70), new(50, 86), 4.5f), Segment(p, new(34, 88), new(66, 88), 4.5f))),
        "ruler" => p => Cut(Box(p, new(50, 50), new(44, 16), 4), Union(Union(Box(p, new(22, 40), new(2.5f, 8)), Box(p, new(36, 42), new(2.5f, 6))),
            Union(Union(Box(p, new(50, 40), new(2.5f, 8)), Box(p, new(64, 42), new(2.5f, 6))), Box(p, new(78, 40), new(2.5f, 8))))),
        "arrows" => p => Union(Polygon(p, stackalloc Vector2[] { new(8, 50), new(40, 24), new(40, 76) }), Polygon(p, stackalloc Vector2[] { new(92, 50), new(60, 24), new(60, 76) })),
        "tilt" => p =>
        {
            // A phone tipped to one side, with a curved arrow.
            var q = Rotate(p, new(50, 50), -22f);
            // Sampling at a point turned by -22 degrees makes the phone appear turned 22 degrees
            // clockwise. The arrow's ring uses the unturned point, and the box cuts away all of it
            // below row 26, leaving an arc over the top.
            return Union(Cut(Box(q, new(50, 50), new(20, 36), 6), Box(q, new(50, 48), new(14, 26), 2)),
                Cut(MathF.Abs(Circle(p, new(50, 50), 44)) - 3.5f, Box(p, new(50, 70), new(50, 44))));
        },
        "pad" => p => Cut(Union(Box(p, new(50, 50), new(40, 20), 18), Union(Circle(p, new(26, 62), 16), Circle(p, new(74, 62), 16))),
            Union(Union(Box(p, new(28, 50), new(10, 3)), Box(p, new(28, 50), new(3, 10))), Union(Circle(p, new(70, 44), 4.5f), Circle(p, new(78, 54), 4.5f)))),
        "keyboard" => p =>
        {
            // Starts at the largest float so the first key replaces it; the loop then keeps the
            // distance to the nearest of 18 keys, with centres from column 17 to 83 and rows 36 to
            // 62.
            float keys = float.MaxValue;
            for (int r = 0; r < 3; r++)
                for (int c = 0; c < 6; c++)
                    keys = MathF.Min(keys, Box(p, new(17 + c * 13.2f, 36 + r * 13), new(5, 4.5f), 1.5f));
            // The keys are cut out of the body, so they show as transparent holes and stay visible
            // whatever tint the image applies.
            return Cut(Box(p, new(50, 50), new(46, 28), 6), keys);
        },
        "wheel" => p => Union(MathF.Abs(Circle(p, new(50, 50), 36)) - 6f,
            Union(Union(Segment(p, new(50, 50), new(16, 54), 5), Segment(p, new(50, 50), new(84, 54), 5)), Union(Segment(p, new(50, 50), new(50, 86), 5), Circle(p, new(50, 50), 11)))),
        "opponents" => p => Union(Union(Circle(p, new(34, 34), 14), Box(p, new(34, 74), new(20, 18), 12)), Union(Circle(p, new(70, 38), 12), Box(p, new(70, 76), new(17, 16), 10))),
        "check" => p => Union(Segment(p, new(20, 52), new(42, 74), 7), Segment(p, new(42, 74), new(82, 28), 7)),
        "coin" => p => Circle(p, new(50, 50), 42),
        "camera" => p => Cut(Union(Box(p, new(50, 56), new(40, 28), 8), Box(p, new(36, 26), new(12, 6), 3)), Circle(p, new(50, 56), 16)),
        _ => _ => 1f,
    };

    /// <summary>
    /// Turns a point about a centre. As rows run down, a positive angle is clockwise on screen: (1,
    /// 0) turned by 90 degrees becomes (0, 1), which points down. To turn a shape, turn the sample
    /// point the opposite way.
    /// </summary>
    private static Vector2 Rotate(Vector2 p, Vector2 c, float deg)
    {
        float a = deg * Mathx.Deg2Rad, cs = MathF.Cos(a), sn = MathF.Sin(a);
        var d = p - c;
        return c + new Vector2(d.X * cs - d.Y * sn, d.X * sn + d.Y * cs);
    }

    /// <summary>
    /// Fits a 100-unit field to a square picture with a margin of inset pixels on each side. For
    /// Icon at size 128 the inset is 7.68, so k = 100 / 112.64, about 0.888, and pixel 64 maps to
    /// (64 - 7.68) × 0.888 = 50, the glyph's centre. The inset must stay below half the size.
    /// </summary>
    private static Field Scaled(Field f, float size, float inset = 0f)
    {
        float k = 100f / (size - 2 * inset);
        // The result is divided by k to turn glyph units back into pixels. Without that, the
        // one-pixel soft edge and widths given to Stroke or Shadow would change with the picture's
        // size.
        return p => f((p - new Vector2(inset)) * k) / k;
    }

    /// <summary>
    /// Like Scaled, but puts the 100-unit box anywhere: its middle (50, 50) lands on centre and its
    /// sides are boxSize pixels long. A glyph that is not centred in its box is therefore off
    /// centre here too.
    /// </summary>
    private static Field Placed(Field f, Vector2 centre, float boxSize)
    {
        float k = 100f / boxSize;
        var origin = centre - new Vector2(boxSize * 0.5f);
        return p => f((p - origin) * k) / k;
    }

    /// <summary>A white glyph on a transparent square (tinted by the image that shows it).</summary>
    public static Sprite Icon(string glyph, int size = 128) =>
        new ArtRaster(size, size).Fill(Scaled(Glyph(glyph), size, size * 0.06f), White).ToSprite("icon-" + glyph);

    // ---- the game's emblem ----

    /// <summary>The title emblem (and window icon): a ridge line over a sunset disc, ringed in the accent colour.</summary>
    public static Sprite Emblem(int size = 256)
    {
        // Pixels per design unit: the picture is laid out as 100 units across, so one set of
        // numbers works at any size. At 256 pixels a unit is 2.56.
        float s = size / 100f;
        var c = new Vector2(50 * s, 50 * s);
        Field disc = p => Circle(p, c, 46 * s);
        // Negative below the ridge line, so the ground counts as inside. It measures straight up
        // and down rather than to the nearest point of the line, then scales from units back to
        // pixels.
        Field ridge = p =>
        {
            var q = p / s;
            // One and a half half-waves run from column 8 to 92. The line peaks at row 40 in
            // column 36, dips to about row 64 in column 64, and climbs to about row 46 in column
            // 92; the slope added past column 50 makes the right-hand peak the lower one.
            float y = 62 + MathF.Abs(MathF.Sin((q.X - 8) / 84f * MathF.PI * 1.5f)) * -22f + (q.X > 50 ? (q.X - 50) * 0.15f : 0f);
            return (y - q.Y) * s;
        };
        return new ArtRaster(size, size)
            .Shadow(disc, new Vector2(0, 3 * s), 6 * s, 0.4f)
            .Fill(disc, Vertical(Color.FromHex("#FFB35C"), Color.FromHex("#C9600A"), 4 * s, 70 * s))
            .Fill(p => Circle(p, new Vector2(64 * s, 38 * s), 12 * s), Color.FromHex("#FFE08A"), 0.9f)
            .Fill(p => MathF.Max(disc(p), ridge(p)), Vertical(Color.FromHex("#1F3554"), Color.FromHex("#0D1A2C"), 40 * s, 96 * s))
            .Fill(p => MathF.Max(disc(p), MathF.Abs(ridge(p)) - 1.6f * s), Color.FromHex("#FFE08A"), 0.8f)
            .Stroke(disc, 5 * s, Color.FromHex("#FF8A1E"))
            .Stroke(p => Circle(p, c, 46 * s), 1.5f * s, White, 0.6f)
            .ToSprite("emblem");
    }

    // ---- coins, stars, locks ----

    public static Sprite Coin(int size = 128)
    {
        // The disc's radius of 44 units leaves room for its shadow: 3 units of offset plus half of
        // the 6-unit blur reach exactly to the bottom edge at 100. A larger disc or blur would be
        // clipped.
        float s = size / 100f;
        var c = new Vector2(size * 0.5f);
        return new ArtRaster(size, size)
            .Shadow(p => Circle(p, c, 44 * s), new Vector2(0, 3 * s), 6 * s, 0.35f)
            .Fill(p => Circle(p, c, 44 * s), Vertical(GoldLight, GoldDark, 6 * s, 94 * s))
            .Stroke(p => Circle(p, c, 44 * s), 3 * s, GoldDark)
            .Fill(p => MathF.Abs(Circle(p, c, 33 * s)) - 2f * s, GoldDark, 0.8f)
            .Fill(p => Polygon(p, Star(c, 22 * s, 9.5f * s)), Gold)
            .Stroke(p => Polygon(p, Star(c, 22 * s, 9.5f * s)), 2 * s, GoldDark, 0.7f)
            .ToSprite("coin");
    }

    /// <summary>A pile of 1 to 5 coins (shop packs, daily reward days).</summary>
    public static Sprite CoinStack(int count, int size = 160)
    {
        // Counts outside 1 to 5 take the nearest end, and the sprite's name uses the clamped
        // count.
        count = Math.Clamp(count, 1, 5);
        float s = size / 100f;
        var r = new ArtRaster(size, size);
        // Painted from the bottom up, so each coin overlaps the one below. Centres rise 12 units a
        // time and alternate 6 units left and right; a single coin stays in the middle. The lowest
        // sits 22 units up, which its 18-unit half-height and 4-unit rim use up exactly.
        for (int i = 0; i < count; i++)
        {
            // Coins seen from the side-top: stacked ellipses leaning right.
            var c = new Vector2(size * 0.5f + (i % 2 == 0 ? -6 : 6) * s * (count > 1 ? 1 : 0), size - (22 + i * 12) * s);
            // Shrinking the horizontal offset to 0.6 before measuring a circle of 18 gives an
            // ellipse 30 units wide and 18 tall from its centre. Sideways distances come out
            // short, so the outline is thicker at the left and right ends than at the top.
            Field ell = p => Circle(new Vector2((p.X - c.X) * 0.6f + c.X, p.Y), c, 18 * s);
            // The same ellipse moved 4 units down is painted first in the dark tone; the face then
            // covers all but its lower edge, which reads as the coin's thickness.
            r.Fill(p => ell(p + new Vector2(0, -4 * s)), GoldDark).Fill(ell, Vertical(GoldLight, Gold, c.Y - 18 * s, c.Y + 18 * s)).Stroke(ell, 2 * s, GoldDark, 0.8f);
        }
        return r.ToSprite($"coins-{count}");
    }

    /// <summary>
    /// Full and empty stars share one outline, so swapping one for the other does not shift or
    /// resize it.
    /// </summary>
    public static Sprite StarPicture(bool filled, int size = 128)
    {
        float s = size / 100f;
        // The centre sits a little low because the star is not symmetric top to bottom: its top
        // point reaches 44 units up, but its lowest points only about 36 down.
        var c = new Vector2(size * 0.5f, size * 0.53f);
        // Adding 2 units to the distance draws the edge in by that much; subtracting would swell
        // the shape.
        Field star = p => Polygon(p, Star(c, 44 * s, 19 * s)) + 2 * s;
        var r = new ArtRaster(size, size);
        if (filled)
            r.Shadow(star, new Vector2(0, 3 * s), 5 * s, 0.3f).Fill(star, Vertical(GoldLight, GoldDark, 8 * s, 94 * s)).Stroke(star, 3 * s, GoldDark);
        else
            r.Fill(star, new Color(0f, 0f, 0f, 0.35f)).Stroke(star, 4 * s, SilverDark);
        return r.ToSprite(filled ? "star" : "star-empty");
    }

    /// <summary>
    /// The overlay form lays a translucent dark panel over the whole square, so the picture under
    /// it still shows, and insets the lock by 22% a side. The plain form has no panel and a larger
    /// lock, inset by 8%.
    /// </summary>
    public static Sprite Lock(bool overlay, int size = 128)
    {
        var r = new ArtRaster(size, size);
        if (overlay) r.Fill(p => Box(p, new Vector2(size * 0.5f), new Vector2(size * 0.5f), size * 0.12f), new Color(0.02f, 0.04f, 0.08f, 0.55f));
        var lockShape = Scaled(Glyph("lock"), size, size * (overlay ? 0.22f : 0.08f));
        r.Shadow(lockShape, new Vector2(0, size * 0.02f), size * 0.04f, 0.4f).Fill(lockShape, Vertical(Silver, SilverDark, 0, size));
        return r.ToSprite(overlay ? "lock-overlay" : "lock");
    }

    // ---- badges and emblems ----

    [KeptAcrossResets("a fixed table of the badge kinds' looks")]
    private static readonly Dictionary<string, (string Glyph, Color Top, Color Bottom)> BadgeKinds = new()
    {
        ["jam"] = ("gate", Color.FromHex("#FF8A1E"), Color.FromHex("#B44A05")),
        ["race"] = ("flag", Color.FromHex("#3C8DFF"), Color.FromHex("#1A3F96")),
        ["collector"] = ("pin", Color.FromHex("#3CCB6C"), Color.FromHex("#167A3A")),
        ["dash"] = ("bolt", Color.FromHex("#FFC53D"), Color.FromHex("#B07A00")),
        ["knockout"] = ("close", Color.FromHex("#E5484D"), Color.FromHex("#8E1C20")),
        ["trophy"] = ("trophy", Color.FromHex("#B07CFF"), Color.FromHex("#5B2DA8")),
    };

    /// <summary>
    /// The kinds that Badge can draw. GamePictures builds its list of badge names from these keys,
    /// so a new table entry appears there without further change.
    /// </summary>
    public static IEnumerable<string> BadgeKindNames => BadgeKinds.Keys;

    /// <summary>A career badge: a hexagon with a gradient, a light rim and the kind's icon.</summary>
    public static Sprite? Badge(string kind, int size = 192)
    {
        // The kind is what follows the badge prefix in the picture name, "jam" for
        // "Career/Badges/badge_jam". Matching is case-sensitive.
        if (!BadgeKinds.TryGetValue(kind, out var k)) return null;
        float s = size / 100f;
        var c = new Vector2(size * 0.5f);
        // Unturned, the first corner points straight up; 30 degrees of turn puts corners at the
        // left and right and flat edges at the top and bottom. The corners are worked out once
        // here because the field runs for each pixel.
        var hex = Regular(c, 44 * s, 6, 30f);
        // Taking 2 units off the distance swells the hexagon and rounds its corners.
        Field shape = p => Polygon(p, hex) - 2 * s;
        return new ArtRaster(size, size)
            .Shadow(shape, new Vector2(0, 3 * s), 6 * s, 0.4f)
            .Fill(shape, Vertical(k.Top, k.Bottom, 6 * s, 94 * s))
            .Stroke(shape, 4 * s, Color.Lerp(k.Top, White, 0.55f))
            .Fill(p => MathF.Abs(Polygon(p, hex) + 9 * s) - 1.2f * s, new Color(1f, 1f, 1f, 0.25f))
            .Fill(Placed(Glyph(k.Glyph), c, 50 * s), White)
            .ToSprite("badge-" + kind);
    }

    /// <summary>A league emblem: a shield in bronze, silver or gold with one to three chevrons.</summary>
    public static Sprite League(int level, int size = 192)
    {
        // Levels below 0 count as bronze and those above 2 as gold. The colours, the chevron count
        // and the sprite's name all use the clamped value.
        level = Math.Clamp(level, 0, 2);
        float s = size / 100f;
        var (top, bottom) = level switch { 0 => (Bronze, BronzeDark), 1 => (Silver, SilverDark), _ => (GoldLight, GoldDark) };
        // Measured in 100-unit space and multiplied by s at the end, so that strokes and the soft
        // edge get pixels.
        Field shield = p =>
        {
            var q = p / s;
            float body = Box(q, new(50, 36), new(36, 26), 6);
            float tip = Polygon(q, stackalloc Vector2[] { new(14, 40), new(86, 40), new(50, 94) });
            // The box (rows 10 to 62) and the triangle (rows 40 to 94) overlap. The union keeps
            // the deeper of the two distances, so the rim follows the outer outline and draws no
            // seam where the parts meet.
            return Union(body, tip) * s;
        };
        var r = new ArtRaster(size, size)
            .Shadow(shield, new Vector2(0, 3 * s), 6 * s, 0.4f)
            .Fill(shield, Vertical(top, bottom, 10 * s, 94 * s))
            .Stroke(shield, 4 * s, Color.Lerp(top, White, 0.5f));
        // Draws level + 1 chevrons, stacked upwards 16 units apart: bronze has one at row 62, gold
        // has three at 62, 46 and 30.
        for (int i = 0; i <= level; i++)
        {
            float y = (62 - i * 16) * s;
            r.Fill(p => Union(Segment(p, new(30 * s, y - 8 * s), new(50 * s, y + 4 * s), 5 * s), Segment(p, new(50 * s, y + 4 * s), new(70 * s, y - 8 * s), 5 * s)), Ink, 0.85f);
        }
        return r.ToSprite("league-" + level);
    }

    /// <summary>An achievement medal: a ribbon, a disc in its tier's metal and a numeral or an icon.</summary>
    public static Sprite Medal(string label, int tier, bool numeral, int size = 160)
    {
        tier = Math.Clamp(tier, 0, 2);
        float s = size / 100f;
        var (top, bottom) = tier switch { 0 => (Bronze, BronzeDark), 1 => (Silver, SilverDark), _ => (GoldLight, GoldDark) };
        // The disc sits low to leave room for the ribbons above. Its bottom is at 60 + 34 = 94,
        // and the shadow takes the last 6 units.
        var c = new Vector2(50 * s, 60 * s);
        // Both ribbons are painted before the disc, which hides their lower ends.
        var r = new ArtRaster(size, size)
            .Fill(p => Polygon(p / s, stackalloc Vector2[] { new(24, 0), new(44, 0), new(58, 40), new(40, 46) }) * s, Color.FromHex("#3C8DFF"))
            .Fill(p => Polygon(p / s, stackalloc Vector2[] { new(76, 0), new(56, 0), new(42, 40), new(60, 46) }) * s, Color.FromHex("#E5484D"))
            .Shadow(p => Circle(p, c, 34 * s), new Vector2(0, 3 * s), 6 * s, 0.4f)
            .Fill(p => Circle(p, c, 34 * s), Vertical(top, bottom, 26 * s, 94 * s))
            .Stroke(p => Circle(p, c, 34 * s), 3.5f * s, Color.Lerp(top, White, 0.5f));
        // For a numeral the label should be digits, as Digits skips other characters; otherwise it
        // is a glyph name. Three digits at 28 units would span about 54 and run their corners into
        // the rim, so they drop to 22 units and span about 43.
        Field mark = numeral
            ? p => Digits(p, label, c, (label.Length >= 3 ? 22 : 28) * s)
            : Placed(Glyph(label), c, 40 * s);
        r.Fill(mark, Ink, 0.85f);
        return r.ToSprite($"medal-{label}");
    }

    // ---- how-to diagrams ----

    /// <summary>A track seen from above (a curving ribbon) with the mode's markers: gates, pins, a finish or an A and a B.</summary>
    public static Sprite HowTo(GameMode mode, int width = 320, int height = 200)
    {
        // The row of the road's centre line: one full wave across the picture. At 320 by 200,
        // column 80 gives 100 + 44 = row 144. The car and the markers take their rows from it too,
        // so changing the curve moves them along.
        float Y(float x) => height * 0.5f + MathF.Sin(x / width * MathF.PI * 2f) * height * 0.22f;
        Field road = p =>
        {
            float best = float.MaxValue;
            // The curve is approximated by 32 straight pieces. Their round ends overlap at the
            // joints, so the road shows no gaps in its bends.
            for (int i = 0; i < 32; i++)
            {
                float x0 = i * width / 32f, x1 = (i + 1) * width / 32f;
                best = MathF.Min(best, Segment(p, new(x0, Y(x0)), new(x1, Y(x1)), height * 0.11f));
            }
            return best;
        };
        var r = new ArtRaster(width, height)
            .Fill(p => Box(p, new Vector2(width, height) * 0.5f, new Vector2(width, height) * 0.5f, 16), Vertical(Color.FromHex("#5E8C4A"), Color.FromHex("#3F6A33"), 0, height))
            .Fill(road, Color.FromHex("#C9A66B"))
            .Stroke(road, 3, Color.FromHex("#8C6B3A"), 0.8f);
        var car = new Vector2(width * 0.12f, Y(width * 0.12f));
        switch (mode)
        {
            case GameMode.Jam:
            case GameMode.Knockout:
                foreach (float fx in new[] { 0.38f, 0.62f, 0.86f })
                {
                    // The posts stand 0.15 of the height above and below the centre line, clear of
                    // the road's half-width of 0.11: 30 pixels against 22 at the default height.
                    float x = width * fx, y = Y(x);
                    r.Fill(p => Union(Circle(p, new(x, y - height * 0.15f), 6), Circle(p, new(x, y + height * 0.15f), 6)), UiStyle.Accent)
                     .Fill(p => Segment(p, new(x, y - height * 0.15f), new(x, y + height * 0.15f), 1.5f), White, 0.7f);
                }
                break;
            case GameMode.Collector:
                foreach (float fx in new[] { 0.32f, 0.5f, 0.7f, 0.88f })
                {
                    // The first two pins sit below the centre line and the last two above it, so
                    // the line to drive weaves.
                    float x = width * fx, y = Y(x) + (fx > 0.6f ? -height * 0.06f : height * 0.06f);
                    // The pin glyph's tip is 40 units below its box's middle, 13.6 pixels at this
                    // size. Raising the box by 10 leaves the tip 3.6 pixels below the chosen spot,
                    // so the pin seems to stand on it.
                    r.Fill(Placed(Glyph("pin"), new(x, y - 10), 34), Color.FromHex("#3CCB6C"));
                }
                break;
            case GameMode.ABRace:
                // The blue disc marks the start and lies under the car, which is painted after the
                // switch; the flag marks the end.
                r.Fill(p => Circle(p, car, 14), Color.FromHex("#3C8DFF")).Fill(Placed(Glyph("flag"), new(width * 0.9f, Y(width * 0.9f) - 18), 52), White);
                break;
            default:
                // Modes without a case of their own get a finish line, slightly longer than the
                // road is wide, with a flag above it.
                r.Fill(p => Box(p, new(width * 0.85f, Y(width * 0.85f)), new(5, height * 0.13f)), White)
                 .Fill(Placed(Glyph("flag"), new(width * 0.88f, Y(width * 0.88f) - 30), 44), White);
                break;
        }
        // The player's car: an orange arrow on the road.
        r.Fill(p => Polygon(p, stackalloc Vector2[] { car + new Vector2(16, 0), car + new Vector2(-10, -10), car + new Vector2(-5, 0), car + new Vector2(-10, 10) }), UiStyle.Accent)
         .Stroke(p => Polygon(p, stackalloc Vector2[] { car + new Vector2(16, 0), car + new Vector2(-10, -10), car + new Vector2(-5, 0), car + new Vector2(-10, 10) }), 2, Ink);
        return r.ToSprite("howto-" + mode);
    }

    // ---- cars and places (stand-ins until the art studio's renders exist) ----

    /// <summary>A side view of an off-road car in its paint's colours, on a soft ground shadow.</summary>
    public static Sprite CarThumb(string name, Color body, Color accent, float height = 1f, int width = 256, int h = 160)
    {
        var r = new ArtRaster(width, h);
        float s = width / 100f;
        // Extra ride height in units: 1 gives none, and the 1.6 GamePictures passes for some cars
        // gives 3.6. It raises the hull, windows and accent band while the wheels stay on the
        // ground. The hull's underside is at row 45 minus this and the wheels' tops at 35, so a
        // lift of 10 or more would part them.
        float lift = (height - 1f) * 6f;
        Field hull = p =>
        {
            var q = p / s;
            float lower = Box(q, new(50, 36 - lift), new(40, 9), 5);
            // The cabin's base at row 28 lies one unit inside the lower body, whose top is at 27,
            // so the two join without a gap.
            float cabin = Polygon(q, stackalloc Vector2[] { new(30, 28 - lift), new(40, 14 - lift), new(66, 14 - lift), new(76, 28 - lift) });
            return Union(lower, cabin) * s;
        };
        Field windows = p =>
        {
            var q = p / s;
            return Union(Polygon(q, stackalloc Vector2[] { new(36, 27 - lift), new(43, 18 - lift), new(52, 18 - lift), new(52, 27 - lift) }),
                Polygon(q, stackalloc Vector2[] { new(55, 27 - lift), new(55, 18 - lift), new(64, 18 - lift), new(70, 27 - lift) })) * s;
        };
        r.Fill(p => Box(p / s, new(50, 52), new(44, 3), 3) * s, new Color(0f, 0f, 0f, 0.35f));
        r.Fill(hull, Vertical(Color.Lerp(body, White, 0.25f), Color.Lerp(body, Color.Black, 0.35f), 10 * s, 46 * s));
        r.Fill(p => Box(p / s, new(50, 40 - lift), new(41, 2.2f)) * s, accent);
        r.Fill(windows, Color.FromHex("#1B2A3E"), 0.92f);
        // Tyre, rim and hub are painted last, over the body, so the wheels need no arches cut into
        // the hull.
        foreach (float wx in new[] { 24f, 76f })
        {
            r.Fill(p => Circle(p / s, new(wx, 46), 11) * s, Color.FromHex("#15171B"))
             .Fill(p => Circle(p / s, new(wx, 46), 5.5f) * s, Color.FromHex("#9AA3AE"))
             .Fill(p => Circle(p / s, new(wx, 46), 2f) * s, Color.FromHex("#4A525C"));
        }
        return r.ToSprite(name);
    }

    /// <summary>
    /// Keyed by map id, case-sensitive. Far and Near colour the two ridges; Near is also where the
    /// ground's gradient starts, so the ground meets the nearer hills without a hard line.
    /// </summary>
    [KeptAcrossResets("a fixed table of the maps' colours")]
    private static readonly Dictionary<string, (Color SkyTop, Color SkyLow, Color Far, Color Near, Color Ground, Color Sun)> MapLooks = new()
    {
        ["GreenFields"] = (Color.FromHex("#5FA8E8"), Color.FromHex("#CFE8F7"), Color.FromHex("#7FA86A"), Color.FromHex("#4E8A3F"), Color.FromHex("#3A6B2E"), Color.FromHex("#FFF4C8")),
        ["Hawaii"] = (Color.FromHex("#E88A3C"), Color.FromHex("#F8D79A"), Color.FromHex("#C9874E"), Color.FromHex("#A9643A"), Color.FromHex("#8A4E2B"), Color.FromHex("#FFF1B0")),
        ["SandDunes"] = (Color.FromHex("#7AA7D6"), Color.FromHex("#E6F1FA"), Color.FromHex("#C8D8E6"), Color.FromHex("#E9F0F6"), Color.FromHex("#B9CADB"), Color.FromHex("#FFFFFF")),
        ["RedRock3"] = (Color.FromHex("#D9623C"), Color.FromHex("#F2B27A"), Color.FromHex("#A8462C"), Color.FromHex("#8C3322"), Color.FromHex("#6B2418"), Color.FromHex("#FFE2A8")),
        ["Autumn"] = (Color.FromHex("#8FA7C9"), Color.FromHex("#EBD9B8"), Color.FromHex("#B9773A"), Color.FromHex("#9A5A22"), Color.FromHex("#6E4019"), Color.FromHex("#FFF0C0")),
    };

    public static IEnumerable<string> MapLookNames => MapLooks.Keys;

    /// <summary>A landscape in a map's colours: sky, sun, two ridges of hills and a track winding towards them.</summary>
    public static Sprite? Landscape(string map, int width = 512, int height = 288, float darken = 0f, string? name = null)
    {
        // A map without a look gives null instead of a default landscape, so a caller must handle
        // a missing picture.
        if (!MapLooks.TryGetValue(map, out var l)) return null;
        // Shifts the hills' waves by the name's length, so a map looks the same on every run.
        // Names of equal length get the same hills in other colours, as "Hawaii" and "Autumn" do.
        float seed = map.Length * 1.7f;
        // The row of a hill line at column x. The second, faster wave breaks up the regular shape;
        // together they stray at most 1.4 × amp from baseY. The nearer ridge thus stays above 0.76
        // of the height and clear of the ground, which starts at 0.8.
        float Ridge(float x, float baseY, float amp, float f) =>
            baseY + MathF.Sin(x / width * f + seed) * amp + MathF.Sin(x / width * f * 2.3f + seed * 2f) * amp * 0.4f;
        // Painted from far to near. A field that is -1 everywhere covers the whole picture, and
        // the fields of the form row - p.Y fill everything below that row.
        var r = new ArtRaster(width, height)
            .Fill(_ => -1f, Vertical(l.SkyTop, l.SkyLow, 0, height * 0.65f))
            .Fill(p => Circle(p, new(width * 0.72f, height * 0.28f), height * 0.09f), l.Sun)
            .Fill(p => Circle(p, new(width * 0.72f, height * 0.28f), height * 0.16f), l.Sun, 0.25f)
            .Fill(p => Ridge(p.X, height * 0.5f, height * 0.09f, 7f) - p.Y, l.Far)
            .Fill(p => Ridge(p.X, height * 0.66f, height * 0.07f, 4f) - p.Y, l.Near)
            .Fill(p => height * 0.8f - p.Y, Vertical(l.Near, l.Ground, height * 0.8f, height));
        // A dirt track from the bottom edge into the hills.
        Field track = p =>
        {
            // Runs from 0 at the bottom edge to 1 at 64% of the height. The track narrows with it
            // from 10% to 1% of the width on each side of its centre, which gives the sense of
            // depth.
            float t = Mathx.Clamp01((height - p.Y) / (height * 0.36f));
            float cx = width * (0.35f + 0.18f * MathF.Sin(t * 3f));
            float half = width * (0.09f * (1f - t) + 0.01f);
            // Clamping would carry the narrow end straight up into the sky, so rows above 64%
            // return a distance outside the shape and stay unpainted.
            return p.Y < height * 0.64f ? 1f : MathF.Abs(p.X - cx) - half;
        };
        r.Fill(track, Color.Lerp(l.Ground, Color.FromHex("#C9A66B"), 0.6f), 0.9f);
        // Laid over the finished picture, so it dims sky, hills and track alike; the default of 0
        // skips it.
        if (darken > 0f) r.Fill(_ => -1f, new Color(0.03f, 0.06f, 0.11f, 1f), darken);
        return r.ToSprite(name ?? "map-" + map);
    }
}
