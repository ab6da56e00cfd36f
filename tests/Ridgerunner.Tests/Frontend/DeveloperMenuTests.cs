/*
 * Drives the developer main menu and the track selector through simulated clicks, keys and pad,
 * then checks the command-line launch that keeps their settings apart from the player's. In the
 * first class the constructor registers small recording scenes that only append their name to a
 * list, so a test proves where a button led by reading that list. Tests that need certain maps
 * override the DataSettings catalogue before opening the menu, since the map buttons are built
 * from it. The second class runs the program itself over a temporary folder and compares the
 * player's settings file with the developer one.
 */
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Engine.Ui;
using static Ridgerunner.Tests.Core.CatalogueFixtures;

namespace Ridgerunner.Tests.Frontend;

/// <summary>The developer menus: map buttons from the catalogue, drivers, scheme and mode, and the track selector.</summary>
public class DeveloperMenuTests : GameTest
{
    private readonly UiDriver ui = new();
    /// <summary>
    /// Scene names in load order. Comparing it with a one-element array proves both which scene was
    /// loaded and that it was loaded once.
    /// </summary>
    private readonly List<string> loaded = new();

    public DeveloperMenuTests()
    {
        // The size is fixed before any menu opens because the track selector's layout depends on
        // the screen width.
        Screen.Width = 1280;
        Screen.Height = 720;
        UiStyle.Install();
        UiDialogs.Install();
        DeveloperScenes.Register();
        // Stand-ins for the scenes the menus leave for: each records that it was loaded.
        foreach (var name in new[] { BootScene.Name, "GreenFields", "Hawaii", "StubMap" })
        {
            // Autumn is left out of this list, so its button leads to an error in the log and not
            // to a recorded load.
            string n = name;
            SceneManager.Register(n, _ => loaded.Add(n));
        }
    }

    public override void Dispose()
    {
        // The screen size is static and outlives the test, so a width changed by a layout test is
        // put back before the base class cleans up.
        Screen.Width = 1280;
        Screen.Height = 720;
        base.Dispose();
    }

    private static string SevenMaps() => Catalogue(
        string.Concat(Enumerable.Range(1, 7).Select(i => Map("Map" + i, "Land " + i, 0))),
        Car("Vehicles/A", "First", 0, "") + Car("Vehicles/B", "Second", 0, ""));

    /// <summary>
    /// Gives the menu two frames to come up before looking for it. If the scene did not open, the
    /// result is null and the test fails at its first use.
    /// </summary>
    private DebugMainMenu OpenMenu()
    {
        SceneManager.LoadScene(DeveloperScenes.MainMenu);
        ui.Frame(2);
        return EngineObject.FindObjectOfType<DebugMainMenu>()!;
    }

    // ---- map buttons ----

    public static TheoryData<int, float[]> Rows => new()
    {
        // count → (x, y) of each centre, measured from the lower-left of a 720-high parent
        { 1, new[] { 128f, 656 } },
        { 3, new[] { 128f, 656, 384, 656, 640, 656 } },
        { 4, new[] { 128f, 656, 384, 656, 640, 656, 128, 528 } },
        { 7, new[] { 128f, 656, 384, 656, 640, 656, 128, 528, 384, 528, 640, 528, 128, 400 } },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Map_buttons_go_in_rows_of_three_each_128_lower(int count, float[] xy)
    {
        // For index i the centre is x = 128 + 256 * (i % 3) and y = height - 64 - 128 * (i / 3).
        // The seventh button has i = 6, so it lands in column 0 of row 2, at (128, 400).
        var at = DebugMainMenu.MapButtonPositions(count, 720f);
        Assert.Equal(xy.Chunk(2).Select(p => new Vector2(p[0], p[1])), at);
    }

    [Fact]
    public void Seven_catalogue_maps_give_seven_buttons_in_rows_of_three_three_and_one()
    {
        Resources.Override("DataSettings", SevenMaps());
        OpenMenu();
        // GroupBy keeps groups in the order they first appear, so the rows come out in catalogue
        // order, as 3, 3 and 1.
        var rows = Enumerable.Range(1, 7).Select(i => ui.Find("Maps/Map" + i).GetComponent<RectTransform>()!)
            .GroupBy(rt => rt.AnchoredPosition.Y).Select(g => g.Select(rt => rt.AnchoredPosition.X).ToArray()).ToList();
        Assert.Equal(new[] { 3, 3, 1 }, rows.Select(r => r.Length));
        Assert.All(rows, r => Assert.Equal(new[] { 128f, 384f, 640f }.Take(r.Length), r));
        Assert.Equal("Land 3", ui.ReadText("Maps/Map3/Text"));
        // The template itself stays out of sight.
        Assert.False(ui.IsShown("MapTemplate"));
    }

    [Fact]
    public void A_map_button_starts_its_map_with_the_chosen_drivers_the_first_car_and_the_gate_hunter()
    {
        Resources.Override("DataSettings", Catalogue(Map("StubMap", "Stub Land", 0) + Map("Autumn", "Autumn", 0),
            Car("Vehicles/A", "First", 0, "") + Car("Vehicles/B", "Second", 0, "")));
        // Car 1 and Race differ from what the menu forces, so the asserts below prove that opening
        // it sets car 0 and Jam. The driver count, by contrast, is carried over as the menu's
        // starting value.
        PlayerProfile.Instance.PlayerVehicleIndex = 1;
        GameSettings.Instance.GameMode = GameMode.Race;
        GameSettings.Instance.NumberOfDrivers = 3;
        var menu = OpenMenu();
        Assert.Equal(GameMode.Jam, GameSettings.Instance.GameMode);
        Assert.Equal(0, PlayerProfile.Instance.PlayerVehicleIndex);
        Assert.Equal(3, menu.playerCount);
        Assert.Equal("Drivers: 3", ui.ReadText("Settings/PlayerCount"));

        // One press takes the count from 3 to 2, and the settings must hold that 2 once the map
        // has started.
        ui.Click("Settings/LessPlayers");
        ui.Click("Maps/StubMap");
        ui.Frame(2);
        Assert.Equal(new[] { "StubMap" }, loaded);
        Assert.Equal(2, GameSettings.Instance.NumberOfDrivers);
        Assert.Equal("StubMap", GameSettings.Instance.mapPath);
    }

    [Fact]
    public void A_map_without_a_scene_is_logged_and_the_menu_stays()
    {
        // Autumn is in the catalogue, so it gets a button, but no scene is registered under that
        // name. The click must name the map in the error log and leave the menu active.
        Resources.Override("DataSettings", Catalogue(Map("Autumn", "Autumn", 0), Car("Vehicles/A", "First", 0, "")));
        OpenMenu();
        ui.Click("Maps/Autumn");
        ui.Frame(2);
        Assert.Empty(loaded);
        Assert.Equal(DeveloperScenes.MainMenu, SceneManager.ActiveScene.Name);
        Assert.Contains(Logs.Errors, e => e.Contains("'Autumn'"));
    }

    // ---- drivers, scheme, mode ----

    [Theory]
    [InlineData(4, -10, 1)]
    [InlineData(4, 10, 8)]
    [InlineData(4, -3, 1)]
    [InlineData(1, -1, 1)]
    [InlineData(2, 5, 7)]
    public void The_driver_count_stays_within_one_to_eight(int start, int presses, int shown)
    {
        var menu = OpenMenu();
        menu.playerCount = start;
        // The sign of presses picks the button and its size the number of clicks. From 4, ten
        // presses down stop at 1 and ten up stop at 8, while three down land exactly on the lower
        // limit.
        for (int i = 0; i < Math.Abs(presses); i++) ui.Click(presses < 0 ? "Settings/LessPlayers" : "Settings/MorePlayers");
        Assert.Equal(shown, menu.playerCount);
        Assert.Equal("Drivers: " + shown, ui.ReadText("Settings/PlayerCount"));
    }

    [Fact]
    public void Eight_drivers_asked_start_as_many_as_the_race_allows()
    {
        Resources.Override("DataSettings", Catalogue(Map("StubMap", "Stub Land", 0), Car("Vehicles/A", "First", 0, "")));
        var menu = OpenMenu();
        menu.playerCount = 8;
        menu.StartMap(ui.Find("Maps/StubMap"));
        // The expected value is computed from MaxOpponents, so the test still holds if that limit
        // changes. The added one makes room for the player next to the opponents.
        Assert.Equal(Math.Min(8, GameSettings.Instance.MaxOpponents + 1), GameSettings.Instance.NumberOfDrivers);
    }

    /// <summary>
    /// Returns the name of each button whose "sel" child is active. Because it lists all of them,
    /// comparing with a single name also proves that no second button is marked.
    /// </summary>
    private static string[] Marked(Button[] buttons) =>
        buttons.Where(b => b.Transform.Find("sel")!.GameObject.ActiveSelf).Select(b => b.Name).ToArray();

    [Fact]
    public void Scheme_and_mode_buttons_follow_value_order_and_mark_exactly_the_chosen_one()
    {
        PlayerProfile.Instance.InputType = InputType.Controller;
        var menu = OpenMenu();
        // Enum.GetNames lists names in order of value, so a shuffled button row, or an enum member
        // without a button, fails here.
        Assert.Equal(Enum.GetNames<InputType>(), menu.controlButtons.Select(b => b.Name));
        Assert.Equal(Enum.GetNames<GameMode>(), menu.gamemodeButtons.Select(b => b.Name));
        Assert.Equal(new[] { "Controller" }, Marked(menu.controlButtons));
        Assert.Equal(new[] { "Jam" }, Marked(menu.gamemodeButtons));

        ui.Click("Controls/WheelTouchGas");
        ui.Click("GameModes/Knockout");
        Assert.Equal(InputType.WheelTouchGas, PlayerProfile.Instance.InputType);
        Assert.Equal(GameMode.Knockout, GameSettings.Instance.GameMode);
        Assert.Equal(new[] { "WheelTouchGas" }, Marked(menu.controlButtons));
        Assert.Equal(new[] { "Knockout" }, Marked(menu.gamemodeButtons));
    }

    [Fact]
    public void The_brake_slider_shows_the_stored_level_and_changes_nothing()
    {
        PlayerProfile.Instance.BrakeOnSteer = 2;
        OpenMenu();
        var slider = ui.Get<Slider>("Settings/BoS");
        Assert.Equal(2f, slider.Value);
        // Moving the slider must not write back: the profile still holds 2 afterwards.
        slider.Value = 0f;
        Assert.Equal(2, PlayerProfile.Instance.BrakeOnSteer);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Back_and_Escape_leave_for_the_boot_scene(bool escape)
    {
        OpenMenu();
        if (escape) ui.PressBack();
        else ui.Click("Settings/Back");
        ui.Frame(2);
        Assert.Equal(new[] { BootScene.Name }, loaded);
    }

    [Theory]
    [InlineData(false, "Hawaii")]
    [InlineData(true, "StubMap")]
    public void Keys_and_pad_start_on_the_first_map(bool pad, string started)
    {
        // The order in the catalogue matters: StubMap is the first button and Hawaii the next one
        // to its right, which is what the key presses below rely on.
        Resources.Override("DataSettings", Catalogue(Map("StubMap", "Stub Land", 0) + Map("Hawaii", "Sahara Desert", 0),
            Car("Vehicles/A", "First", 0, "")));
        OpenMenu();
        // South starts the first map with no navigation beforehand, while the keyboard path has
        // already moved on to the second map when it submits.
        if (pad) ui.PressPad(GamepadButton.South);
        else
        {
            ui.Navigate(MoveDirection.Right);   // shows the focus on the first map
            ui.Navigate(MoveDirection.Right);   // and moves it to the next
            ui.Submit();
        }
        ui.Frame(2);
        Assert.Equal(new[] { started }, loaded);
    }

    [Fact]
    public void The_screen_tour_puts_back_the_car_and_mode_once_it_moves_on_from_the_developer_menus()
    {
        Resources.Override("DataSettings", Catalogue(Map("StubMap", "Stub Land", 0),
            Car("Vehicles/A", "First", 0, "") + Car("Vehicles/B", "Second", 0, "")));
        PlayerProfile.Instance.PlayerVehicleIndex = 1;
        GameSettings.Instance.GameMode = GameMode.Race;
        DeveloperScenes.OpenForTour(DeveloperScenes.MainMenu);
        ui.Frame(2);
        // The second developer menu opens while car 0 and Jam are already forced. What is put back
        // at the end must still be car 1 and Race, the values from before the first menu, so this
        // step must not overwrite what was remembered.
        DeveloperScenes.OpenForTour(DeveloperScenes.TrackSelector);
        ui.Frame(2);
        Assert.Equal((0, GameMode.Jam), (PlayerProfile.Instance.PlayerVehicleIndex, GameSettings.Instance.GameMode));

        // StubMap is not a developer scene, so loading it is what brings the player's car and mode
        // back.
        SceneManager.LoadScene("StubMap");
        ui.Frame(2);
        Assert.Equal((1, GameMode.Race), (PlayerProfile.Instance.PlayerVehicleIndex, GameSettings.Instance.GameMode));
    }

    // ---- track selector ----

    [Theory]
    [InlineData(1080, 216, new[] { 10f, 250f, 490f, 730f })]
    [InlineData(1280, 256, new[] { 10f, 294.4444f, 578.8889f, 863.3333f })]
    [InlineData(1023, 204, new[] { 10f, 237.3333f, 464.6667f, 692f })]
    public void Track_selector_buttons_are_a_fifth_of_the_width_at_fixed_columns(int width, int buttonWidth, float[] columns)
    {
        // The width is an integer fifth, so 1023 gives 204. Column n starts at 10 + n * width * 2
        // / 9: for 1080 the step is 240, which gives 10, 250, 490 and 730.
        Assert.Equal(buttonWidth, DebugTrackSelector.ButtonWidth(width));
        // The last argument is a number of decimal places. It is needed because steps such as 1280
        // * 2 / 9 have no exact float value.
        for (int n = 0; n < 4; n++) Assert.Equal(columns[n], DebugTrackSelector.ColumnX(n, width), 3);

        // The width has to be set before the scene loads, as the buttons are laid out from it.
        Screen.Width = width;
        SceneManager.LoadScene(DeveloperScenes.TrackSelector);
        ui.Frame(2);
        var hawaii = ui.Find("TrackSelector/Hawaii").GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(buttonWidth, 40), hawaii.Size);
        Assert.Equal(columns[1], hawaii.AnchoredPosition.X, 3);
        Assert.Equal(-60f, hawaii.AnchoredPosition.Y);
    }

    /// <summary>
    /// Two drawn objects carry race1 and one carries race2, so a switch that reached only the first
    /// object of a tag would leave A2 wrong.
    /// </summary>
    private (GameObject a1, GameObject a2, GameObject b1) TaggedSets()
    {
        GameObject Tagged(string name, string tag, bool renderer)
        {
            var go = new GameObject(name) { Tag = tag };
            if (renderer) go.AddComponent<MeshRenderer>();
            return go;
        }
        var r = (Tagged("A1", "race1", true), Tagged("A2", "race1", true), Tagged("B1", "race2", true));
        // Switching race2 has to pass over this object, which has no renderer, without failing.
        Tagged("Bare", "race2", false);   // a tagged object with nothing to switch
        return r;
    }

    /// <summary>
    /// Only for objects made with a renderer; the bare one would give null here.
    /// </summary>
    private static bool Drawn(GameObject go) => go.GetComponent<MeshRenderer>()!.Enabled;

    /// <summary>
    /// Pressing the button of the shown set hides it, and pressing the other one swaps the sets.
    /// For "122" the first press shows set 1, the second swaps to set 2 and the third hides it, so
    /// nothing is left. With no presses at all, both sets must already be hidden.
    /// </summary>
    [Theory]
    [InlineData("", false, false)]
    [InlineData("1", true, false)]
    [InlineData("11", false, false)]
    [InlineData("2", false, true)]
    [InlineData("12", false, true)]
    [InlineData("21", true, false)]
    [InlineData("122", false, false)]
    [InlineData("1221", true, false)]
    public void At_most_one_tagged_set_is_shown(string presses, bool set1, bool set2)
    {
        var (a1, a2, b1) = TaggedSets();
        // Loaded additively so that the tagged objects created just before stay in place beside
        // the selector.
        SceneManager.LoadScene(DeveloperScenes.TrackSelector, LoadSceneMode.Additive);
        ui.Frame(2);
        var selector = EngineObject.FindObjectOfType<DebugTrackSelector>()!;
        foreach (char c in presses) ui.Click(c == '1' ? "TrackSelector/race1" : "TrackSelector/race2");
        ui.Frame();
        Assert.Equal((set1, set2), (selector.race1, selector.race2));
        Assert.Equal((set1, set1, set2), (Drawn(a1), Drawn(a2), Drawn(b1)));
        // The caption is the tag followed by the flag as text, for example "race1True".
        Assert.Equal("race1" + (set1 ? "True" : "False"), ui.ReadText("TrackSelector/race1/Text"));
        Assert.Equal("race2" + (set2 ? "True" : "False"), ui.ReadText("TrackSelector/race2/Text"));
    }

    [Fact]
    public void The_track_selector_forces_the_first_car_and_the_gate_hunter_and_keeps_the_screen_awake()
    {
        // All three starting values differ from the expected ones, so the asserts prove that
        // opening the selector changes them. A timeout of -1 is the setting that keeps the screen
        // on.
        PlayerProfile.Instance.PlayerVehicleIndex = 1;
        GameSettings.Instance.GameMode = GameMode.ABRace;
        Screen.SleepTimeout = 30;
        SceneManager.LoadScene(DeveloperScenes.TrackSelector);
        ui.Frame(2);
        Assert.Equal(0, PlayerProfile.Instance.PlayerVehicleIndex);
        Assert.Equal(GameMode.Jam, GameSettings.Instance.GameMode);
        Assert.Equal(-1, Screen.SleepTimeout);
    }

    [Theory]
    [InlineData("GreenFields", "GreenFields")]
    [InlineData("Hawaii", "Hawaii")]
    [InlineData("Autumn", null)]
    [InlineData("Desert", null)]
    [InlineData("Frozen", null)]
    [InlineData("RedRock", null)]
    [InlineData("Jam", null)]
    public void Track_selector_buttons_load_their_scene_or_log_that_there_is_none(string button, string? scene)
    {
        SceneManager.LoadScene(DeveloperScenes.TrackSelector);
        ui.Frame(2);
        ui.Click("TrackSelector/" + button);
        ui.Frame(2);
        if (scene is null)
        {
            Assert.Empty(loaded);
            Assert.Equal(DeveloperScenes.TrackSelector, SceneManager.ActiveScene.Name);
            // A button's label and its scene are separate fields, so the name expected in the log
            // is looked up by label. Single also fails if a label is missing or appears twice.
            string wanted = DebugTrackSelector.SceneButtons.Single(b => b.Label == button).Scene;
            Assert.Contains(Logs.Errors, e => e.Contains($"'{wanted}'"));
        }
        else Assert.Equal(new[] { scene }, loaded);
    }
}

/// <summary>A developer menu opened from the command line never changes the player's saved car.</summary>
public class DeveloperMenuLaunchTests : IDisposable
{
    private readonly LogCapture logs;
    private readonly string playerData = Directory.CreateTempSubdirectory("ridgerunner-dev-").FullName;
    /// <summary>
    /// Captured before a test changes the path, so Dispose can restore it for later tests.
    /// </summary>
    private readonly string savedDataPath = Application.PersistentDataPath;

    public DeveloperMenuLaunchTests()
    {
        Log.ConsoleLevel = LogLevel.Error;
        EngineLoop.Reset(clearSceneRegistrations: true);
        logs = Log.Capture();
    }

    public void Dispose()
    {
        // Prefs returns to its in-memory store before the folder is deleted, so it no longer
        // refers to files in there.
        logs.Dispose();
        EngineLoop.Reset(clearSceneRegistrations: true);
        Application.PersistentDataPath = savedDataPath;
        Prefs.UseMemory();
        Directory.Delete(playerData, recursive: true);
    }

    /// <summary>
    /// An explicit folder wins for any scene. Without one, a developer scene gets a "developer"
    /// folder under the base path, and other scenes get null, meaning no separate folder. Expected
    /// paths are written with '/' and converted to the platform's separator.
    /// </summary>
    [Theory]
    [InlineData("DebugMainMenu", null, "P/developer")]
    [InlineData("DebugTrackSelector", null, "P/developer")]
    [InlineData("DebugMainMenu", "mine", "mine")]
    [InlineData("MenuScene", null, null)]
    [InlineData(null, null, null)]
    [InlineData("MenuScene", "mine", "mine")]
    public void Developer_scenes_keep_their_settings_apart_unless_a_folder_is_given(string? scene, string? dataDir, string? expected) =>
        Assert.Equal(expected?.Replace('/', Path.DirectorySeparatorChar), DeveloperScenes.DataDirFor(scene, dataDir, "P"));

    [Fact]
    public void A_race_saved_after_the_developer_menu_leaves_the_players_car_alone()
    {
        // Writes car 3 to the player's own settings file and then lets go of it, so that the run
        // below starts from what is on disk.
        Prefs.Open(playerData);
        Prefs.SetInt("PlayerVehicleIndex", 3);
        Prefs.Save();
        Prefs.UseMemory();
        Application.PersistentDataPath = playerData;

        var stdout = new StringWriter();
        Assert.Equal(Program.ExitOk, Program.Run(new[] { "--headless", "--frames", "3", "--scene", "DebugMainMenu" }, stdout, stdout));
        Assert.Equal(0, PlayerProfile.Instance.PlayerVehicleIndex);
        PlayerProfile.Instance.Save();   // as the end of a race started from the menu does
        Assert.Equal(Path.Combine(playerData, DeveloperScenes.DataFolder), Application.PersistentDataPath);

        // Both files are opened through new stores, so the asserts see what was written to disk
        // and not values still held by Prefs.
        Assert.Equal(3, new KeyValueStore(Path.Combine(playerData, "settings.json")).GetInt("PlayerVehicleIndex"));
        // The default of -1 tells a stored 0 from a missing key: 0 proves that the save really
        // went to the developer folder.
        Assert.Equal(0, new KeyValueStore(Path.Combine(playerData, DeveloperScenes.DataFolder, "settings.json")).GetInt("PlayerVehicleIndex", -1));
        Assert.Empty(logs.Errors);
    }
}
