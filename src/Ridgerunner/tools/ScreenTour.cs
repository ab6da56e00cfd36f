using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Tools;

/// <summary>
/// The screen tour behind --shots DIR: every registered screen is opened in turn, given a moment to settle
/// (layouts, fades, fitters), written to DIR/NAME.png with its layout probes beside it (DIR/NAME.probes: the
/// buttons, the focus and the regions screens ask to be drawn) and left for the next; the game quits after the last.
/// Screens register with <see cref="Register"/> (the menu scenes and panels register theirs); the order of
/// registration is the order of the tour.
/// </summary>
public static class ScreenTour
{
    public sealed record Stop(string Name, Action Open, int SettleFrames);

    private static readonly List<Stop> stops = new();
    private static string? folder;

    static ScreenTour() => StaticState.Register(typeof(ScreenTour), () => { stops.Clear(); folder = null; });

    public static IReadOnlyList<Stop> Stops => stops;

    /// <summary>The folder the running tour writes to, or null.</summary>
    public static string? Folder => folder;

    /// <summary>Adds a screen to the tour (a second registration under the same name replaces the first).</summary>
    public static void Register(string name, Action open, int settleFrames = 30)
    {
        if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains('/'))
        {
            Log.Warning($"screen tour: '{name}' is not usable as a file name; not registered");
            return;
        }
        stops.RemoveAll(s => s.Name == name);
        stops.Add(new Stop(name, open, Math.Max(1, settleFrames)));
    }

    /// <summary>Prepares the tour (before the window opens): the output folder is created now so a bad path fails early.</summary>
    public static void Begin(string dir)
    {
        folder = Path.GetFullPath(dir);
        Directory.CreateDirectory(folder);
    }

    /// <summary>Starts the tour (the backend's start hook calls this instead of loading the start scene).</summary>
    public static void Start()
    {
        if (folder is null) throw new InvalidOperationException("ScreenTour.Begin was not called");
        // The tour pictures the screens themselves: the stand-in adverts they ask for (each opening of the options
        // asks for one) would come up a second later over whichever screen is being pictured then.
        LocalAds.Fill = LocalAdFill.NotReady;
        var go = new GameObject("ScreenTour");
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<Runner>();
        Log.Info($"screen tour: {stops.Count} screens into {folder}");
    }

    private sealed class Runner : Component
    {
        private int index = -1, wait;
        private float waitSeconds;
        private bool shot;

        protected override void Update()
        {
            // A stop settles for its frames and for as long as those frames take at 60 a second: the menus wait
            // on real time (the start routine's 0.15 s, the fades), and a fast window would otherwise be pictured
            // before its panel is up.
            waitSeconds -= Time.UnscaledDeltaTime;
            if (wait > 0 || waitSeconds > 0f) { if (wait > 0) wait--; return; }
            if (index >= 0 && !shot)
            {
                string picture = Path.Combine(folder!, stops[index].Name + ".png");
                Screenshots.Request(picture);
                // The layout of this same frame, for the checks that look past "not blank".
                try { Ridgerunner.Engine.Ui.ShotProbes.WriteBeside(picture); }
                catch (IOException e) { Log.Error($"screen tour: the probes of '{stops[index].Name}' could not be written: {e.Message}"); }
                shot = true;
                wait = 2;
                return;
            }
            index++;
            if (index >= stops.Count)
            {
                Application.Quit();
                return;
            }
            shot = false;
            var stop = stops[index];
            // A dialog a stop put up (a confirm, a wait) outlives its scene; it belongs to that picture only.
            (NativeDialogs.Service as Frontend.UiDialogs)?.CloseAll();
            try { stop.Open(); }
            catch (Exception e) { Log.Error($"screen tour: opening '{stop.Name}' failed: {e.Message}"); }
            wait = stop.SettleFrames;
            waitSeconds = stop.SettleFrames / 60f;
        }
    }
}
