using System.Diagnostics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Backend;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Bench;

/// <summary>
/// "menu-frame": whole frames (layout and draw) of the menu screens in the window (1280×720 unless RR_W/RR_H say
/// otherwise): the main menu, then, in the same window, the garage when the garage screen is in the game. Each
/// screen gets a warm-up (its opening animation) and then <see cref="Frames"/> timed frames. Prints
/// `menu-frame.p50` and `menu-frame.p99` over every timed frame and, per screen, `menu-frame.main.p50` and so on.
/// RR_SCREENSHOT=FILE keeps the last frame.
/// </summary>
public static class MenuFrameBench
{
    public const int Frames = 600;
    /// <summary>Frames before timing starts on a screen: long enough for its opening animation at any frame rate.</summary>
    public const int Warmup = 120;

    /// <summary>The garage is in the game once a screen fills the menu's garage panel.</summary>
    public static bool GarageBuilt => MenuScene.PanelContent.ContainsKey("GarageMenu");

    private sealed class Clock : Component
    {
        public readonly List<(string Screen, List<double> Samples)> Screens = new();
        public string[] Order = Array.Empty<string>();
        private readonly Stopwatch watch = Stopwatch.StartNew();
        private int screen, frame;

        protected override void LateUpdate()
        {
            double ms = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            if (screen >= Order.Length) return;
            if (frame == 0 && Order[screen] == "garage" && MenuLogic.instance is { } menu) menu.OnShowGarageDirect();
            if (frame++ < Warmup) return;
            if (Screens.Count <= screen) Screens.Add((Order[screen], new List<double>(Frames)));
            var samples = Screens[screen].Samples;
            samples.Add(ms);
            if (samples.Count < Frames) return;
            screen++;
            frame = 0;
            if (screen == Order.Length) Application.Quit();
        }
    }

    public static void Run()
    {
        Log.ConsoleLevel = LogLevel.Error;
        EngineLoop.Reset(clearSceneRegistrations: true);
        Clock? clock = null;
        bool garage = false;
        var backend = Backends.Create(headless: false);
        try
        {
            backend.Run(new RunOptions
            {
                MaxFrames = 3 * (Frames + Warmup) + 120,
                VSync = false,
                Audio = false,
                Width = int.TryParse(Environment.GetEnvironmentVariable("RR_W"), out var ww) ? ww : 1280,
                Height = int.TryParse(Environment.GetEnvironmentVariable("RR_H"), out var hh) ? hh : 720,
                ScreenshotPath = Environment.GetEnvironmentVariable("RR_SCREENSHOT") is { Length: > 0 } shot ? shot : null,
                Started = () =>
                {
                    // A store of its own, so timing the menu never touches the player's settings.
                    Prefs.UseMemory();
                    GameScenes.RegisterAll();
                    garage = GarageBuilt;
                    // The consent page is the first visit's; the main menu is what a returning player sees.
                    MenuLogic.GDPR_SHOWN = true;
                    GameSettings.Instance.lastEvent = GameSettings.LastEvent.Menu;
                    SceneManager.LoadScene(MenuLogic.SceneName);
                    clock = new GameObject("MenuFrameClock").AddComponent<Clock>();
                    EngineObject.DontDestroyOnLoad(clock.GameObject);
                    clock.Order = garage ? new[] { "main", "garage" } : new[] { "main" };
                },
            });
        }
        catch (BackendUnavailableException e)
        {
            Console.WriteLine("menu-frame.p50: unavailable (no display: " + e.Message + ")");
            return;
        }
        if (clock is null || clock.Screens.Count == 0)
        {
            Console.WriteLine("menu-frame.p50: unavailable (the menu never drew)");
            return;
        }
        var all = clock.Screens.SelectMany(s => s.Samples).OrderBy(x => x).ToArray();
        Console.WriteLine(FormattableString.Invariant($"menu-frame.p50: {WindowFrameTimer.Percentile(all, 0.5):0.00} ms"));
        Console.WriteLine(FormattableString.Invariant($"menu-frame.p99: {WindowFrameTimer.Percentile(all, 0.99):0.00} ms"));
        foreach (var (name, samples) in clock.Screens)
        {
            var sorted = samples.OrderBy(x => x).ToArray();
            Console.WriteLine(FormattableString.Invariant($"menu-frame.{name}.p50: {WindowFrameTimer.Percentile(sorted, 0.5):0.00} ms ({sorted.Length} frames)"));
            Console.WriteLine(FormattableString.Invariant($"menu-frame.{name}.p99: {WindowFrameTimer.Percentile(sorted, 0.99):0.00} ms"));
        }
        if (!garage) Console.WriteLine("menu-frame.note: the main menu only (the garage screen is not in the game yet)");
        if (backend is RaylibBackend window) Console.WriteLine($"menu-frame.renderer: {window.Renderer ?? "unknown"}");
    }
}
