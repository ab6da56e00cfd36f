/*
 * Drives the loading scene headless, from the race settings through the map card to a running race
 * or back to the menu. Race fills GameSettings, LoadCard opens the scene and waits for the map,
 * and the tests then act on the card through the UI driver. The constructor registers a small
 * staged map whose last stage creates a StubRace, so the static StubRace.Created tells whether a
 * race world was built and how often. Tests that end up in the menu set GDPR_SHOWN first, and
 * tests that want Next to start the race at once mark the mode as introduced in Prefs.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tests.Frontend;

/// <summary>A race map stand-in: it counts how often its race world is created.</summary>
public sealed class StubRace : Component
{
    /// <summary>
    /// Static, so it outlives scenes and test instances. The constructor of the test class sets it
    /// to zero, so a test reads it as the number of races created since its own start.
    /// </summary>
    public static int Created;
    protected override void Awake() => Created++;
}

public class LoadingSceneTests : MenuSceneTest
{
    private const string StubMap = "StubGreenMap";

    public LoadingSceneTests() : base("loading")
    {
        StubRace.Created = 0;
        // The lambda returns a new iterator for each load, so a second load of the same map runs
        // its stages from the beginning.
        SceneManager.RegisterStaged(StubMap, _ => StubStages());
    }

    /// <summary>
    /// Yields 0.25, 0.5, 0.75 and 1, and creates the race object only when a fifth value is asked
    /// for. Progress can therefore stand at 1 while no race exists yet, which is the state the card
    /// has to hold until Next.
    /// </summary>
    private static IEnumerable<float> StubStages()
    {
        for (int i = 1; i <= 4; i++) yield return i / 4f;
        new GameObject("GameLogic").AddComponent<StubRace>();
        yield return 1f;
    }

    private string Active => SceneManager.ActiveScene.Name;

    /// <summary>
    /// The driver count includes the player, so four drivers show as three opponents on the card.
    /// </summary>
    private static void Race(GameMode mode, int drivers = 4, string map = StubMap)
    {
        MenuScene.StandInRace(mode);
        var s = GameSettings.Instance;
        s.mapPath = map;
        s.NumberOfDrivers = drivers;
        // Shown as the target in the modes that have one, which is where the "10" in the Jam and
        // Collector rows comes from.
        s.checkpointAmmount = 10;
    }

    /// <summary>
    /// Twelve frames are enough for the stub map's stages, so a caller finds the map ready and held
    /// behind the card.
    /// </summary>
    private Loading LoadCard()
    {
        SceneManager.LoadScene(Loading.SceneName);
        ui.Frame(12);
        return EngineObject.FindObjectOfType<Loading>()!;
    }

    [Theory]
    [InlineData("RedRock3", "TAKLIMAKAN")]
    [InlineData("Hawaii", "SAHARA DESERT")]
    [InlineData("GreenFields", "GREENLAND")]
    [InlineData("SandDunes", "ICELAND")]
    [InlineData("Autumn", "AUTUMN")]
    public void TheCardNamesEachMap(string map, string shown)
    {
        Assert.Equal(shown, Loading.MapDisplayName(map).ToUpperInvariant());
    }

    /// <summary>
    /// The rows with two and three drivers fix the boundary for the third reward: two drivers give
    /// one opponent and no third place, three give two opponents and a third place.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Knockout, 4, "LAPS", "3")]
    [InlineData(GameMode.Jam, 4, "TARGET", "10")]
    [InlineData(GameMode.Collector, 3, "TARGET", "10")]
    [InlineData(GameMode.Race, 2, "LAPS", "1")]
    public void TheCardShowsLapsOrTargetAndTheThirdPlaceOnlyWithThreeDrivers(GameMode mode, int drivers, string caption, string value)
    {
        Race(mode, drivers);
        LoadCard();
        Assert.Equal(caption, ui.ReadText("Card/Laps/Caption"));
        Assert.Equal(value, ui.ReadText("Card/Laps/Value"));
        Assert.Equal((drivers - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), ui.ReadText("Card/Opponents/Value"));
        Assert.Equal(drivers > 2, ui.IsShown("Rewards/Third"));
    }

    /// <summary>
    /// A career race takes its index from the second argument, a quick race its list from the
    /// league and its index from the fourth. The last two calls put 999 and -1 in the argument that
    /// counts, and expect zeros instead of an exception.
    /// </summary>
    [Fact]
    public void RewardsComeFromTheLeagueOrCareerListAndAnIndexPastTheEndShowsNothing()
    {
        Assert.Equal((Z3KDynamicConstants.CareerRewardCoins1stPlace[0], Z3KDynamicConstants.CareerRewardCoins2ndPlace[0], Z3KDynamicConstants.CareerRewardCoins3rdPlace[0]),
            Loading.Rewards(GameType.Career, 0, Z3KQuickRaceLeague.BeginnerLeague, 0));
        Assert.Equal((Z3KDynamicConstants.QRPLRewardCoins1stPlace[1], Z3KDynamicConstants.QRPLRewardCoins2ndPlace[1], Z3KDynamicConstants.QRPLRewardCoins3rdPlace[1]),
            Loading.Rewards(GameType.QUickRace, 0, Z3KQuickRaceLeague.ProLeague, 1));
        Assert.Equal((0, 0, 0), Loading.Rewards(GameType.QUickRace, 0, Z3KQuickRaceLeague.BeginnerLeague, 999));
        Assert.Equal((0, 0, 0), Loading.Rewards(GameType.Career, -1, Z3KQuickRaceLeague.BeginnerLeague, 0));
    }

    [Fact]
    public void TheMapIsBuiltBehindTheCardButItsRaceIsCreatedOnlyOnNextAndOnceEachLoad()
    {
        Race(GameMode.Race);
        Prefs.SetInt(Loading.IntroducedKey(GameMode.Race), 1);
        var loading = LoadCard();
        Assert.True(loading.MapReady);
        Assert.Equal(1f, loading.Progress);
        Assert.True(ui.IsShown("nextButton"));
        Assert.False(ui.IsShown("loadingText"));
        Assert.Equal(0, StubRace.Created);
        // Half a second more at a finished map shows that the card waits for the player and does
        // not start the race by itself.
        ui.Frame(30);
        Assert.Equal(Loading.SceneName, Active);
        ui.Click("nextButton");
        ui.Frame(3);
        Assert.Equal(StubMap, Active);
        Assert.Equal(1, StubRace.Created);

        // A second race through the loading scene makes one more race world, not two.
        LoadCard();
        // Return must do the same as a click on Next. The count then rises from 1 to 2, and the
        // single live StubRace shows that the first one went away with its scene.
        ui.PressKey(KeyCode.Return);
        ui.Frame(3);
        Assert.Equal(StubMap, Active);
        Assert.Equal(2, StubRace.Created);
        Assert.Single(EngineObject.FindObjectsOfType<StubRace>());
    }

    /// <summary>
    /// A null page means that the mode has only the introduction: for Knockout, answering it leads
    /// straight into the race.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Jam, "gatePopup")]
    [InlineData(GameMode.Collector, "collectorPopup")]
    [InlineData(GameMode.Race, "racePopup")]
    [InlineData(GameMode.ABRace, "sprintPopup")]
    [InlineData(GameMode.Knockout, null)]
    public void TheFirstRaceOfAModeIntroducesItAndShowsItsHowToPage(GameMode mode, string? howTo)
    {
        Race(mode);
        LoadCard();
        ui.Click("nextButton");
        ui.Frame();
        Assert.True(ui.IsShown("introPopup"));
        Assert.Equal(Loading.ModeName(mode).ToUpperInvariant(), ui.ReadText("introPopupTitle"));
        Assert.Equal(Loading.IntroText(mode).ToUpperInvariant(), ui.ReadText("introPopupDesc"));
        // The flag is stored while the popup is still open, so showing the introduction is what
        // counts, not answering it.
        Assert.Equal(1, Prefs.GetInt(Loading.IntroducedKey(mode)));
        // Escape answers the introduction with its button: one step.
        ui.PressBack();
        ui.Frame(2);
        Assert.False(ui.IsShown("introPopup"));
        if (howTo is not null)
        {
            Assert.True(ui.IsShown(howTo));
            Assert.Equal(Loading.SceneName, Active);
            ui.Click(howTo + "/Box/OkButton");
            ui.Frame(3);
        }
        Assert.Equal(StubMap, Active);
        Assert.Equal(1, StubRace.Created);
    }

    [Fact]
    public void BackFromARaceLoadsTheMenuWithoutACard()
    {
        MenuLogic.GDPR_SHOWN = true;
        GameSettings.Instance.loadmenu = true;
        GameSettings.Instance.lastEvent = GameSettings.LastEvent.Menu;
        SceneManager.LoadScene(Loading.SceneName);
        ui.Frame();
        Assert.False(ui.IsShown("GameLoad"));
        ui.Frame(5);
        Assert.Equal(MenuLogic.SceneName, Active);
        // The scene clears the flag once it has used it. If it stayed set, the next race would be
        // sent to the menu instead of getting its card.
        Assert.False(GameSettings.Instance.loadmenu);
    }

    [Fact]
    public void AnUnknownMapIsReportedAndLeadsBackToTheMenu()
    {
        MenuLogic.GDPR_SHOWN = true;
        Race(GameMode.Race, map: "NoSuchMap");
        // Lets the frames go on after the load has failed, so the test can look at the log and at
        // the way back to the menu.
        EngineLoop.RethrowExceptions = false;
        SceneManager.LoadScene(Loading.SceneName);
        ui.Frame(5);
        Assert.Equal(MenuLogic.SceneName, Active);
        Assert.Contains(Logs.Errors, e => e.Contains("NoSuchMap", StringComparison.Ordinal));
    }

    [Fact]
    public void TenRoundTripsFromTheMenuThroughARaceLeaveNothingBehind()
    {
        MenuLogic.GDPR_SHOWN = true;
        Prefs.SetInt(Loading.IntroducedKey(GameMode.Race), 1);
        int? objects = null;
        for (int trip = 0; trip < 10; trip++)
        {
            GameSettings.Instance.lastEvent = GameSettings.LastEvent.Menu;
            SceneManager.LoadScene(MenuLogic.SceneName);
            ui.Frame(20);
            Assert.Equal(MenuLogic.SceneName, Active);
            // Counts inactive objects too, so hidden leftovers show up. The first trip sets the
            // baseline and the nine later ones are compared with it.
            int count = EngineObject.FindObjectsOfType<GameObject>(true).Length;
            objects ??= count;
            Assert.Equal(objects, count);
            Race(GameMode.Race);
            MenuLogic.instance!.OnStartGame();
            // OnStartGame waits half a second, 30 frames, before it loads the scene. The other 15
            // leave time for the map's stages, so that Next can be clicked.
            ui.Frame(45);
            Assert.Equal(Loading.SceneName, Active);
            ui.Click("nextButton");
            ui.Frame(3);
            Assert.Equal(StubMap, Active);
            // The race ends and sends the player back through the loading scene.
            GameSettings.Instance.loadmenu = true;
            SceneManager.LoadScene(Loading.SceneName);
            ui.Frame(5);
            Assert.Equal(MenuLogic.SceneName, Active);
        }
        Assert.Equal(10, StubRace.Created);
        Prefs.Save();
        Prefs.Open(dir);
        Assert.Equal(1, Prefs.GetInt("GDPR_SHOWN"));
    }

    [Fact]
    public void AFreeDriveOnARealMapGoesFromTheMenuIntoTheRaceAndBack()
    {
        MenuLogic.GDPR_SHOWN = true;
        SceneManager.LoadScene(MenuLogic.SceneName);
        ui.Frame(20);
        ui.Click("MainMenu/Buttons/FreeDriveButton");
        ui.Frame();
        var loads = new List<string>();
        // Subscribed after the menu has loaded, so the list holds only the scenes that follow: the
        // loading scene and the map.
        SceneManager.SceneLoaded += (scene, _) => loads.Add(scene.Name);
        ui.Click("FreeRideMenu/Next");
        ui.Frame();
        // The garage's start.
        MenuLogic.instance!.OnStartGame();
        // A real map needs more frames than the stub, so this stops at arrival or after 2000
        // frames, and the assertion below then reports a map that never came. Nothing presses Next
        // here, because free drive leaves the loading scene by itself.
        for (int i = 0; i < 2000 && Active != MapScenes.Names[1]; i++) ui.Frame();
        Assert.Equal(MapScenes.Names[1], Active);
        ui.Frame(5);
        Assert.Single(EngineObject.FindObjectsOfType<GameLogic>());
        Assert.Equal(new[] { Loading.SceneName, MapScenes.Names[1] }, loads);

        GameSettings.Instance.loadmenu = true;
        SceneManager.LoadScene(Loading.SceneName);
        ui.Frame(20);
        Assert.Equal(MenuLogic.SceneName, Active);
        Assert.True(ui.IsShown("FreeRideMenu"));
        Assert.Empty(EngineObject.FindObjectsOfType<GameLogic>());
    }

    [Fact]
    public void LeavingTheCardWithoutRacingDropsTheHeldMapSoTheNextLoadStillRuns()
    {
        MenuLogic.GDPR_SHOWN = true;
        Race(GameMode.Race);
        Prefs.SetInt(Loading.IntroducedKey(GameMode.Race), 1);
        LoadCard();
        SceneManager.LoadScene(MenuLogic.SceneName);
        ui.Frame(20);
        Assert.Equal(MenuLogic.SceneName, Active);
        // The map was ready but held, so leaving must drop it without running its last stage. The
        // second LoadCard asks for the same map and would not become ready if the abandoned load
        // still blocked it.
        Assert.Equal(0, StubRace.Created);
        var loading = LoadCard();
        Assert.True(loading.MapReady);
        ui.Click("nextButton");
        ui.Frame(3);
        Assert.Equal(StubMap, Active);
        Assert.Equal(1, StubRace.Created);
    }
}
