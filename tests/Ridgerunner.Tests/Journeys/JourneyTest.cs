using System.Globalization;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tests.Journeys;

/// <summary>
/// A player's way through the whole game, headless: the game's own scenes from the boot scene on, driven through
/// the UI driver as a person would (clicks, keys, Escape), with a real race in the middle (computer opponents,
/// real physics, the player's car on the autopilot). The settings live in a file in a fresh folder, as after a
/// new install; <see cref="Restart"/> reads them back from that file alone, as the next start of the game would,
/// so what the game forgot to save shows up as lost.
/// </summary>
public abstract class JourneyTest : GameTest
{
    public const float Frame = 1f / 60f;

    protected readonly UiDriver Ui = new() { FrameTime = Frame };
    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "rr-journey-" + Guid.NewGuid().ToString("N"));
    protected readonly List<AnalyticsEvent> Events = new();

    protected JourneyTest()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        Prefs.Open(Dir);
        StartGame();
    }

    public override void Dispose()
    {
        Z3KAnalyticsHelper.Sink = null;
        base.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }

    /// <summary>What the game's entry point does before its first frame.</summary>
    private void StartGame()
    {
        GameScenes.RegisterAll();
        UiDialogs.Install();
        Z3KAnalyticsHelper.Sink = Events.Add;
    }

    /// <summary>
    /// Quits and starts again on the same folder: the engine and every singleton are reset, the store is read from
    /// its file (nothing unsaved survives), and the profile is loaded from it afresh.
    /// </summary>
    protected PlayerProfile Restart()
    {
        EngineLoop.Reset(clearSceneRegistrations: true);
        Prefs.Open(Dir);
        StartGame();
        return PlayerProfile.Instance;
    }

    protected static string Active => SceneManager.ActiveScene.Name;
    protected static MenuLogic Menu => MenuLogic.instance ?? throw new InvalidOperationException("no menu is up");

    protected void Seconds(float s) => Ui.Frame((int)MathF.Ceiling(s / Frame));

    /// <summary>Runs frames until <paramref name="done"/> holds; fails the journey with <paramref name="what"/> when it does not in time.</summary>
    protected void Until(Func<bool> done, float maxSeconds, string what)
    {
        for (float t = 0f; !done(); t += Frame)
        {
            if (t >= maxSeconds) Assert.Fail($"{what}: not within {maxSeconds.ToString(CultureInfo.InvariantCulture)} s (scene {Active})");
            Ui.Frame();
        }
    }

    protected bool Sent(string category, object? action = null) =>
        Events.Any(e => Equals(e.Category?.ToString(), category) && (action is null || Equals(e.Action?.ToString(), action.ToString())));

    // ---- the way in ----

    /// <summary>Boot scene, title screen, a key press, the menu (and the consent screen on a first start, closed).</summary>
    protected void BootToMenu()
    {
        SceneManager.LoadScene(GameScenes.StartScene);
        Until(() => Active == "IntroScene", 5f, "the title screen");
        Ui.Frame(3);
        Ui.PressKey(KeyCode.Space);
        Until(() => Active == "MenuScene" && MenuLogic.instance is not null, 5f, "the menu");
        if (Ui.IsShown("GDPR"))
        {
            Seconds(0.3f);
            Ui.Click("GDPR/Box/CloseButton");
        }
        Until(() => Menu.CurrentMenu is not null, 2f, "a menu panel");
        // The consent screen holds the back key a moment after it closes.
        Seconds(0.6f);
    }

    /// <summary>Clicks a main-menu button and checks its panel opened.</summary>
    protected void OpenPanel(string button, string panel)
    {
        Ui.Click(button);
        Ui.Frame();
        Assert.True(Ui.IsShown(panel), $"{panel} after {button}");
    }

    // ---- the loading card and the race ----

    protected Loading Card => EngineObject.FindObjectOfType<Loading>() ?? throw new InvalidOperationException("no loading card");

    /// <summary>Waits for the loading card with its map built.</summary>
    protected Loading WaitForCard()
    {
        Until(() => EngineObject.FindObjectOfType<Loading>() is { MapReady: true }, 20f, "the loading card with the map ready");
        Ui.Frame();
        return Card;
    }

    /// <summary>
    /// From the card into the race as a player does: Next, and on a mode's first time its introduction (LET'S RACE)
    /// and its how-to page (OK). Answers the race, before its first frame has run, with the autopilot attached.
    /// </summary>
    protected GameLogic IntoRace(float autopilotLevel = 6f)
    {
        var before = GameLogic.Instance;
        Ui.Click("nextButton");
        Ui.Frame();
        if (Ui.IsShown("introPopup"))
        {
            Ui.Click("introPopup/Box/LetsRace");
            Ui.Frame();
            var howTo = new[] { "gatePopup", "collectorPopup", "racePopup", "sprintPopup" }.FirstOrDefault(p => Ui.IsShown(p));
            if (howTo is not null) Ui.Click(howTo + "/Box/OkButton");
        }
        // The held map load is let through and replaces the card at the end of a frame.
        for (int i = 0; i < 600 && (GameLogic.Instance is null || GameLogic.Instance == before); i++) EngineLoop.Tick(Frame);
        var race = GameLogic.Instance;
        Assert.True(race is not null && race != before, "the race scene did not come up after the card");
        Assert.NotNull(PlayerAutopilot.Attach(autopilotLevel));
        return race!;
    }

    /// <summary>Runs the race on the autopilot until its results panel is up; answers the player's place.</summary>
    protected int RaceToResults(GameLogic race)
    {
        Until(() => race.GameState is GameState.Ending or GameState.Ended, 8 * 60f, "the race's end");
        Until(() => race.ResultsPanel is { } p && p.GameObject.ActiveInHierarchy, GameLogic.ResultsDelay + 2f, "the results panel");
        Ui.Frame();
        CloseAdvert();
        return race.posi;
    }

    /// <summary>The advert the end of a race may put up (from the second race on), closed once it lets itself be.</summary>
    protected void CloseAdvert()
    {
        var ad = Ridgerunner.Services.LocalAds.Showing;
        if (!ad.Alive()) return;
        Assert.Equal(Ridgerunner.Services.LocalAdOverlay.Kind.Interstitial, ad!.AdKind);
        Until(() => ad.Complete, Ridgerunner.Services.LocalAds.InterstitialCloseAfterSeconds + 1f, "the advert's close button");
        Ui.Click("LocalAdOverlay/Panel/Action");
        Ui.Frame();
        Assert.False(Ridgerunner.Services.LocalAds.Showing.Alive());
    }

    /// <summary>The doubled reward through the results' button: the local video runs to its end and is closed.</summary>
    protected void WatchDoubleReward()
    {
        Ui.Click("ResultsPanel/Results/Card/DoubleCoins");
        Until(() => Ui.IsShown("LocalAdOverlay"), 2f, "the video");
        Seconds(Ridgerunner.Services.LocalAds.VideoSeconds + 0.2f);
        Ui.Click("LocalAdOverlay/Panel/Action");
        Ui.Frame(2);
        Assert.False(Ui.IsShown("LocalAdOverlay"));
    }

    /// <summary>Continue from the results to the level-end panel.</summary>
    protected void ToLevelEnd()
    {
        // The unlock popups come first when a race opened something new.
        for (int i = 0; i < 8 && Ui.IsShown("RewardPanel"); i++)
        {
            Ui.Click("RewardPanel/Card/Next");
            Seconds(0.6f);
        }
        Ui.Click("ResultsPanel/Results/Card/Continue");
        Ui.Frame();
        Assert.True(Ui.IsShown("LevelEnd/YoYoPanel"), "the level-end panel");
    }

    /// <summary>After a flow that leaves the race: waits for the menu with its start routine done.</summary>
    protected void WaitForMenu()
    {
        Until(() => Active == "MenuScene" && MenuLogic.instance is { CurrentMenu: not null }, 10f, "the menu");
        Ui.Frame(2);
    }

    /// <summary>Coins for a place in career event <paramref name="e"/>, as the career's reward tables pay them.</summary>
    protected static int CareerCoins(int e, int place) => place switch
    {
        1 => Z3KDynamicConstants.CareerRewardCoins1stPlace[e],
        2 => Z3KDynamicConstants.CareerRewardCoins2ndPlace[e],
        3 => Z3KDynamicConstants.CareerRewardCoins3rdPlace[e],
        _ => 0,
    };

    /// <summary>Stars for a place: three for first place down to none from fourth.</summary>
    protected static int StarsFor(int place) => place is >= 1 and <= 3 ? 4 - place : 0;
}
