/*
 * Drives the garage inside the real menu scene, frame by frame. A test seeds the profile, calls
 * EnterMenu, opens the garage from the main menu or on the way to a race, then clicks, drags or
 * presses keys through ui and compares the labels with the profile. Menu, Profile and Garage look
 * their object up on each access, so they still work after Restart has thrown the engine state
 * away. Menu and car changes take some frames to finish, so the ui.Frame calls between the steps
 * are part of each scenario.
 */
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Audio;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tests.Frontend;

/// <summary>
/// The garage screen in the menu, headless through the UI driver: buying with too few and with exact coins, the
/// coin shop and back, paints bought and worn, the locked car put back, the show model and its camera. Coins,
/// unlocks and the car are checked again after a restart from the same store.
/// </summary>
public class GarageScreenTests : MenuSceneTest
{

    public GarageScreenTests() : base("garage")
    {
        // Set in the constructor, so it already holds when EnterMenu loads the menu scene and
        // expects the main menu to come up.
        MenuLogic.GDPR_SHOWN = true;
    }

    /// <summary>
    /// Looked up on each use and not kept in a field: after Restart the menu is a new one, and it
    /// exists only once EnterMenu has run again.
    /// </summary>
    private MenuLogic Menu => MenuLogic.instance!;
    private static PlayerProfile Profile => PlayerProfile.Instance;
    private Garage Garage => Menu.GarageMenu!.GetComponent<Garage>()!;

    /// <summary>
    /// Reset comes first and drops the running state; Prefs then reopens the same folder, so later
    /// reads show what reached the store. Scenes and dialogs are registered again because a test
    /// may go on to EnterMenu.
    /// </summary>
    private void Restart()
    {
        EngineLoop.Reset();
        Prefs.Open(dir);
        GameScenes.RegisterAll();
        UiDialogs.Install();
    }

    /// <summary>
    /// Twenty frames let the scene settle. The assert makes a failed start show up here and not at
    /// some later click.
    /// </summary>
    private void EnterMenu()
    {
        GameSettings.Instance.lastEvent = GameSettings.LastEvent.Menu;
        SceneManager.LoadScene(MenuLogic.SceneName);
        ui.Frame(20);
        Assert.Same(Menu.MainMenu, Menu.CurrentMenu);
    }

    /// <summary>
    /// Goes through the button, which makes this a direct visit (IsDirectGarage is true) with
    /// SELECT as the action. Showing GarageMenu through OnShowMenu gives RACE instead.
    /// </summary>
    private void OpenGarageFromMainMenu()
    {
        ui.Click("MainMenu/Buttons/GarageButton");
        ui.Frame(4);
        Assert.Same(Menu.GarageMenu, Menu.CurrentMenu);
    }

    /// <summary>Steps the arrows to the catalogue car <paramref name="index"/> (each change takes a few frames).</summary>
    private void ShowCar(int index)
    {

        // The limit of 12 clicks turns a dead arrow into a failed assert below instead of an
        // endless loop. From car 0, car 2 takes two clicks.
        for (int i = 0; i < 12 && Garage.selected_car != index; i++)
        {
            ui.Click("View/NextCar");
            ui.Frame(3);
        }
        Assert.Equal(index, Garage.selected_car);
    }

    /// <summary>
    /// Saves as well, so the amount is in the store before the menu loads. Tests that set
    /// Profile.Coins alone change the balance while the garage is open.
    /// </summary>
    private void Store(int coins)
    {
        Profile.Coins = coins;
        Profile.Save();
    }

    /// <summary>
    /// Follows one purchase from refusal to restart. With a price P the coins go from P - 1 to P to
    /// 0, and the 0 has to survive a second click, SELECT and the restart.
    /// </summary>
    [Fact]
    public void OneCoinShortOffersTheShopWhichComesBackToTheSameCarAndExactCoinsBuyIt()
    {
        int price = Garage_Price(2);
        Store(price - 1);
        EnterMenu();
        OpenGarageFromMainMenu();
        Assert.True(Z3KHelper.IsDirectGarage);
        ShowCar(2);
        Assert.True(ui.IsShown("Info/Unlock"));
        Assert.False(ui.IsShown("Info/SelectButton"));
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.ReadText("Price/LockText"));

        ui.Click("Info/Unlock");
        ui.Frame(2);
        Assert.True(ui.IsShown("Dialog"));
        Assert.Equal("OOPS, YOU DO NOT HAVE ENOUGH COINS TO UNLOCK THIS CAR.", ui.ReadText("Dialog/Box/Message"));
        Assert.Equal("BUY COINS", ui.ReadText("Dialog/Box/buttonOK/Text"));
        Assert.Equal("LATER", ui.ReadText("Dialog/Box/buttonCancel/Text"));
        // The text counts cars from one, so index 2 gives "3-" followed by the car's name.
        Assert.Equal("3-" + GameSettings.Instance.AllVehicle[2].Name, Garage.GAstr);
        Assert.Equal(price - 1, Profile.Coins);

        ui.Click("Dialog/Box/buttonOK");
        ui.Frame(2);

        Assert.Same(Menu.shopMenu, Menu.CurrentMenu);
        ui.PressBack();
        ui.Frame(4);
        Assert.Same(Menu.GarageMenu, Menu.CurrentMenu);
        // Still the direct visit, still the car the player wanted.
        Assert.Equal(2, Garage.selected_car);
        Assert.True(ui.IsShown("Info/Unlock"));

        var anim = ui.Get<UiAnimator>("View/Coins");
        Profile.Coins = price;     // as if the shop had paid
        // One frame is enough for the counter to notice the new balance, show it and start its
        // clip.
        ui.Frame();
        Assert.Equal("Change", anim.CurrentClipName);
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.ReadText("View/Coins"));
        // Lets the clip run out, so the "Change" clip seen after the purchase must have been
        // started by the purchase.
        ui.Frame(40);
        Assert.False(anim.IsPlaying);

        ui.Click("Info/Unlock");
        ui.Frame();
        // A double click: the second lands on SELECT, which took BUY's place; it charges nothing and stays.
        ui.Click("Info/Unlock");
        ui.Frame();
        Assert.Same(Menu.GarageMenu, Menu.CurrentMenu);
        Assert.Equal(0, Profile.Coins);
        Assert.True(ui.IsShown("Info/SelectButton"));
        Assert.False(ui.IsShown("Info/Unlock"));
        Assert.True(ui.IsShown("Info/Owned"));
        Assert.Equal("0", ui.ReadText("View/Coins"));
        // One pulse for the purchase, then still.
        Assert.Equal("Change", anim.CurrentClipName);
        ui.Frame(40);
        Assert.False(anim.IsPlaying);

        // More idle frames set this click apart from the double click above. Now the same button
        // does close the garage and return to the main menu.
        ui.Frame(40);
        ui.Click("Info/SelectButton");
        ui.Frame(2);
        Assert.Same(Menu.MainMenu, Menu.CurrentMenu);
        Restart();
        // The test itself last saved price - 1 coins, so the 0 read here was written by the game's
        // own code.
        Assert.Equal(0, Profile.Coins);
        Assert.True(Profile.IsCarUnlocked(2));
        Assert.Equal(2, Profile.PlayerVehicleIndex);
    }

    /// <summary>
    /// Asks the game for the price, so the test follows the price list and does not repeat a number
    /// from it.
    /// </summary>
    private static int Garage_Price(int car) => Ridgerunner.Frontend.Garage.GetUnlockPrice(car);

    [Fact]
    public void APaintIsBoughtWithExactCoinsWornAndStillWornAfterARestartAndOneShortOffersTheShop()
    {
        var car = GameSettings.Instance.AllVehicle[0];
        // Takes the first paint that costs anything. If there were none, FindIndex would give -1
        // and the next line would throw.
        int index = Array.FindIndex(car.paints, p => p.UnlockPrice > 0);
        int price = car.paints[index].UnlockPrice;
        Store(price - 1);
        EnterMenu();
        OpenGarageFromMainMenu();
        string slot = "Paints/Paint" + index;
        Assert.True(ui.IsShown(slot + "/unavailable"));
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.ReadText(slot + "/priceLabel"));
        Assert.True(ui.IsShown("Paints/Paint0/equipped"));

        ui.Click(slot);
        ui.Frame(2);
        Assert.True(ui.IsShown("Dialog"));
        Assert.Equal("OOPS, YOU DO NOT HAVE ENOUGH COINS FOR THIS PAINT JOB.", ui.ReadText("Dialog/Box/Message"));
        ui.Click("Dialog/Box/buttonCancel");
        ui.Frame(2);
        Assert.Equal(price - 1, Profile.Coins);
        // LastPainted is indexed by car and holds a paint index: after the refusal car 0 still
        // wears paint 0.
        Assert.Equal(0, Profile.LastPainted[0]);

        Profile.Coins = price;
        ui.Frame();
        ui.Click(slot);
        ui.Frame();
        ui.Click(slot);    // owned now: wearing it again costs nothing
        ui.Frame();
        Assert.Equal(0, Profile.Coins);
        Assert.False(ui.IsShown(slot + "/unavailable"));
        Assert.True(ui.IsShown(slot + "/equipped"));
        Assert.False(ui.IsShown("Paints/Paint0/equipped"));

        Restart();
        Assert.Equal(0, Profile.Coins);
        Assert.Equal(index, Profile.LastPainted[0]);
        // A bought paint is recorded in UnlockedContent under its Thumb, whereas a car is recorded
        // there under its Id.
        Assert.Contains(car.paints[index].Thumb, Profile.UnlockedContent);
        EnterMenu();
        OpenGarageFromMainMenu();
        Assert.True(ui.IsShown(slot + "/equipped"));
        Assert.False(ui.IsShown(slot + "/unavailable"));
    }

    [Theory]
    [InlineData("back button")]
    [InlineData("escape")]
    public void LeavingOnALockedCarPutsTheOwnedOneBack(string how)
    {
        Store(0);
        EnterMenu();
        OpenGarageFromMainMenu();
        ui.Click("View/PrevCar");
        ui.Frame(3);
        int last = GameSettings.Instance.AllVehicle.Length - 1;
        Assert.Equal(last, Garage.selected_car);
        // Browsing writes the shown car to the profile at once, even a locked one. That is why
        // leaving has to write car 0 back, and why the result is checked after a restart.
        Assert.Equal(last, Profile.PlayerVehicleIndex);
        if (how == "escape") ui.PressBack();
        else ui.Click("GarageMenu/BackButton");
        ui.Frame(2);
        Assert.Same(Menu.MainMenu, Menu.CurrentMenu);
        Restart();
        Assert.Equal(0, Profile.PlayerVehicleIndex);
    }

    /// <summary>
    /// The stored car is kept only if it is owned: 4 with nothing bought becomes 0, and 4 with 4
    /// bought stays 4. In the last row owning 3 does not help a stored 2, which falls back to car 0
    /// and not to the other owned car.
    /// </summary>
    [Theory]
    // stored car, cars owned besides car 0 → the car that races
    [InlineData(4, new int[0], 0)]
    [InlineData(4, new[] { 4 }, 4)]
    [InlineData(2, new[] { 3 }, 0)]
    public void ARaceNeverStartsWithACarThePlayerDoesNotOwn(int stored, int[] owned, int races)
    {
        // Ownership is written straight into the profile by car Id, with no purchase and no coins
        // involved.
        foreach (var c in owned) Profile.UnlockedContent.Add(GameSettings.Instance.AllVehicle[c].Id);
        Profile.PlayerVehicleIndex = stored;
        Profile.Save();
        EnterMenu();
        MenuScene.StandInRace(GameMode.Race);
        // The garage is never opened in this test, so its reset on leaving cannot be what corrects
        // the index.
        Menu.OnStartGame();
        ui.Frame(40);
        Restart();
        Assert.Equal(races, Profile.PlayerVehicleIndex);
    }

    [Fact]
    public void RaceIsRefusedForALockedCarAndStartsWithAnOwnedOne()
    {
        Store(0);
        EnterMenu();
        Menu.OnShowMenu(Menu.GarageMenu);      // on the way to a race: RACE, not SELECT
        ui.Frame(4);
        Assert.True(ui.IsShown("Info/Next"));
        ui.Click("View/NextCar");
        ui.Frame(3);
        Assert.False(ui.IsShown("Info/Next"));
        Garage.StartRace(Menu);                // even if something pressed it
        ui.Frame(40);
        // Forty frames leave time for a scene change to show. The flag must also still be false,
        // because a true one blocks the arrows that the next steps use.
        Assert.Equal(MenuLogic.SceneName, SceneManager.ActiveScene.Name);
        Assert.False(Garage.starting);

        ui.Click("View/PrevCar");
        ui.Frame(3);
        ui.Click("Info/Next");
        // A single frame, so that the checks below run while the garage is still there and the
        // race is only on its way.
        ui.Frame();
        Assert.True(Garage.starting);
        ui.Click("View/NextCar");              // no car changes once the race is on its way
        ui.Frame(3);
        Assert.Equal(0, Garage.selected_car);
    }

    [Fact]
    public void TheShowModelIsInPreviewUnderTheHolderMakesNoSoundAndGoesWithTheGarage()
    {
        EnterMenu();
        // Fetched before the garage opens and kept, because the backdrop is switched off while the
        // garage shows and has to be on again afterwards.
        var backdrop = ui.Find("MenuCanvas/Backdrop");
        OpenGarageFromMainMenu();
        var car = Garage.loaded_car!;
        Assert.NotNull(car);
        Assert.Same(Garage.CarHolder, car.Transform.Parent);
        var control = car.GetComponent<CarControl>()!;
        Assert.True(control.previewMode);
        // A kinematic body and disabled wheels keep physics from moving the model on its stand.
        // The argument true below includes wheels on inactive children.
        Assert.True(car.GetComponent<Ridgerunner.Engine.Physics.Rigidbody>()!.IsKinematic);
        Assert.All(car.GetComponentsInChildren<WheelPhysics>(true), w => Assert.False(w.Enabled));
        Assert.Equal(0, AudioEngine.InstanceCount);
        Assert.False(backdrop.ActiveSelf);
        var cam = Garage.Stage!.GetComponentInChildren<Camera>()!;
        Assert.True(cam.IsActiveAndEnabled);

        ui.Click("View/NextCar");
        ui.Frame(3);
        Assert.NotSame(car, Garage.loaded_car);
        // The old model has to be destroyed on a change, not just hidden or taken off the holder.
        Assert.False(car.IsAlive);

        ui.Click("GarageMenu/BackButton");
        ui.Frame(2);
        Assert.Null(Garage.loaded_car);
        // Searches the scene and not just the holder, so a model that was detached but left alive
        // is caught too.
        Assert.Empty(EngineObject.FindObjectsOfType<CarControl>());
        Assert.Equal(0, AudioEngine.InstanceCount);
        Assert.False(cam.IsActiveAndEnabled);
        Assert.True(backdrop.ActiveSelf);
    }

    [Fact]
    public void ClosingTheGarageInTheMiddleOfAChangeLeavesTheArrowsWorking()
    {
        EnterMenu();
        OpenGarageFromMainMenu();
        Garage.OnChangeCar(1);
        // The flag stays false until the change completes some frames later. Closing the garage in
        // that gap must not leave it false, or the arrows would be dead on the next visit.
        Assert.False(Garage.onChangeCarFinish);
        ui.Click("GarageMenu/BackButton");
        ui.Frame(2);
        OpenGarageFromMainMenu();
        // Read after reopening, because leaving may have put another car back. Step then gives the
        // expected neighbour, including the wrap at the end of the catalogue.
        int before = Garage.selected_car;
        ui.Click("View/NextCar");
        ui.Frame(3);
        Assert.Equal(Ridgerunner.Frontend.Garage.Step(before, 1, GameSettings.Instance.AllVehicle.Length), Garage.selected_car);
    }

    [Fact]
    public void AShortRemotePriceListShowsAndChargesTheBuiltInPrice()
    {
        // The list covers cars 0 and 1 only. Car 1 costs the listed 10, while car 4 lies past the
        // end and takes its price from the defaults.
        Z3KDynamicConstants.CarCoinCosts = new[] { 0, 10 };
        int builtIn = Z3KDynamicConstants.Defaults.CarCosts[4];
        Assert.Equal(10, Ridgerunner.Frontend.Garage.GetUnlockPrice(1));
        Assert.Equal(builtIn, Ridgerunner.Frontend.Garage.GetUnlockPrice(4));
        // With exactly the built-in price in hand, a higher charge would be refused and a lower
        // one would leave coins over.
        Store(builtIn);
        EnterMenu();
        OpenGarageFromMainMenu();
        ShowCar(4);
        Assert.Equal(builtIn.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.ReadText("Price/LockText"));
        ui.Click("Info/Unlock");
        ui.Frame();
        Assert.Equal(0, Profile.Coins);
        Assert.True(Profile.IsCarUnlocked(4));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void TheCameraDrawsIntoTheCarViewBesideThePanelAndADragTurnsTheCar(int w, int h)
    {
        // The size is set before the menu loads, so the layout is built for this window.
        Screen.Width = w;
        Screen.Height = h;
        EnterMenu();
        OpenGarageFromMainMenu();
        ui.Frame(2);
        var cam = Garage.Stage!.GetComponentInChildren<Camera>()!;
        var (vx, vy, vw, vh) = ui.Get<RectTransform>("Content/View").ScreenQuad.Bounds;
        var (ix, _, iw, _) = ui.Get<RectTransform>("Content/Info").ScreenQuad.Bounds;
        // PixelRect packs x, y, width and height into X, Y, Z and W. The precision of 0 below
        // compares both sides rounded to whole pixels.
        var r = cam.PixelRect;
        Assert.Equal(vx, r.X, 0);
        Assert.Equal(vy, r.Y, 0);
        Assert.Equal(vw, r.Z, 0);
        Assert.Equal(vh, r.W, 0);
        // The view and the panel share the screen without overlapping; the panel reaches the right edge.
        Assert.Equal(ix, vx + vw, 0);
        Assert.Equal(w, ix + iw, 0);
        Assert.Equal(h, vy + vh, 0);
        // The whole car is in front of the camera and inside its rectangle.
        var centre = cam.WorldToScreenPoint(Garage.CarHolder!.Position + new Vector3(0, 0.6f, 0));
        // The point 0.6 above the holder must fall in the middle part of the view: with vx = 0 and
        // vw = 900, X has to lie between 270 and 630.
        Assert.InRange(centre.X, vx + vw * 0.3f, vx + vw * 0.7f);
        Assert.InRange(centre.Y, vy + vh * 0.25f, vy + vh * 0.75f);

        var holder = Garage.CarHolder!;
        float before = Yaw(holder);
        ui.DragFrom(ui.PointIn("View/CarView", 0.5f, 0.3f), new Vector2(100, 0), 10);
        ui.Frame();
        // DeltaAngle takes the short way round, so a yaw that crosses from -180 to 180 does not
        // count as almost a full turn.
        float turned = Mathx.DeltaAngle(before, Yaw(holder));
        // 100 window pixels are 100 / scale UI pixels at 0.45° each; the slow turn waits while the player turns.
        float scale = Menu.GarageMenu!.GetComponent<RectTransform>()!.Canvas!.ScaleFactor;
        // At scale 1 the drag gives -45°, at scale 1.5 it gives 66.7 units and so -30°, each
        // within one degree. Dragging to the right lowers the yaw.
        Assert.InRange(turned, -100f / scale * 0.45f - 1f, -100f / scale * 0.45f + 1f);
    }

    /// <summary>
    /// Heading in degrees from -180 to 180, measured from +Z towards +X: a forward of (0, 0, 1)
    /// gives 0 and (1, 0, 0) gives 90.
    /// </summary>
    private static float Yaw(Transform t)
    {
        var f = t.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    [Fact]
    public void TheCarViewsFocusRingLiesInsideTheWindowAndBesideTheInfoPanel()
    {
        EnterMenu();
        OpenGarageFromMainMenu();
        var view = ui.Get<CarView>("View/CarView");
        var ring = view.TargetGraphic!.RectTransform;
        // Brings the layout up to date, so that the bounds read next are the final ones.
        Canvas.ForceUpdateCanvases();
        var (x, y, w, h) = ring.ScreenQuad.Bounds;
        // InfoWidth is in units of a 720-high screen, so at a height of 1080 the panel is 1.5
        // times as many pixels wide. It is measured from the right edge.
        float infoLeft = Screen.Width - GarageScreen.InfoWidth * Screen.Height / 720f;
        Assert.True(x > 0f && y > 0f && x + w < infoLeft && y + h < Screen.Height, $"ring at {x},{y} {w}x{h}, info from {infoLeft}");
    }

    [Fact]
    public void KeysTurnTheCarOnlyWhileTheViewHasFocusAndThePadsRightStickAlways()
    {
        EnterMenu();
        OpenGarageFromMainMenu();
        var rotation = Garage.CarHolder!.GameObject.GetComponent<CarRotation>()!;
        var view = ui.Get<CarView>("View/CarView");
        // The panel opens with focus on its action, where the arrow keys move focus and do not turn the car.
        Assert.Same(ui.Find("Info/SelectButton"), EventSystem.Current!.CurrentSelectedGameObject);
        ui.KeyDown(KeyCode.RightArrow);
        Assert.Equal(0f, rotation.HeldTurn());
        ui.KeyUp(KeyCode.RightArrow);
        view.Select();
        ui.Frame();
        ui.KeyDown(KeyCode.RightArrow);
        Assert.Equal(1f, rotation.HeldTurn());
        ui.KeyUp(KeyCode.RightArrow);
        ui.Frame();
        // The view used the arrow for turning and did not pass the focus on to a neighbour.
        Assert.Same(view.GameObject, EventSystem.Current!.CurrentSelectedGameObject);
        Assert.Equal(0f, rotation.HeldTurn());

        // The right stick turns the car wherever the focus is; a stick at rest does not.
        ui.Find("Info/SelectButton").GetComponent<Button>()!.Select();
        ui.Frame();
        Span<float> axes = stackalloc float[(int)GamepadAxis.Count];
        Span<bool> buttons = stackalloc bool[(int)GamepadButton.Count];
        axes[(int)GamepadAxis.RightX] = -0.8f;
        Input.FeedGamepad(0, true, "pad", axes, buttons);
        Assert.Equal(-0.8f, rotation.HeldTurn(), 3);
        // A small deflection counts as rest and gives 0, whereas -0.8 above came through
        // unchanged.
        axes[(int)GamepadAxis.RightX] = 0.1f;
        Input.FeedGamepad(0, true, "pad", axes, buttons);
        Assert.Equal(0f, rotation.HeldTurn());
    }

    /// <summary>One arrow step; focus not yet shown by the keyboard is shown by a first press, which does not move it.</summary>
    private void KeyStep(MoveDirection dir)
    {
        if (!EventSystem.Current!.FocusFromKeyboard) { ui.Navigate(dir); ui.Frame(); }
        ui.Navigate(dir);
        ui.Frame();
    }

    [Fact]
    public void EveryControlIsReachedByTheArrowKeysAndEnterChangesTheCar()
    {
        EnterMenu();
        OpenGarageFromMainMenu();
        ui.Frame(2);
        var start = EventSystem.Current!.CurrentSelectedGameObject!;
        Assert.Equal("SelectButton", start.Name);
        // Walk the arrows from every control reached, remembering the way to each.
        var ways = new Dictionary<GameObject, List<MoveDirection>> { [start] = new() };
        var queue = new Queue<GameObject>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var at = queue.Dequeue();
            foreach (var dir in new[] { MoveDirection.Left, MoveDirection.Right, MoveDirection.Up, MoveDirection.Down })
            {
                // Each direction starts from the same control again, because the step before may
                // have moved the focus away.
                at.GetComponent<Selectable>()!.Select();
                ui.Frame();
                KeyStep(dir);
                var to = EventSystem.Current!.CurrentSelectedGameObject;
                // Controls already known are not queued again, which ends the walk although the
                // arrows lead in circles. The first way found is kept, and breadth-first order
                // makes it a shortest one.
                if (to is null || ways.ContainsKey(to)) continue;
                // Copies the way so far, so that controls reached from the same place do not share
                // one list.
                ways[to] = new List<MoveDirection>(ways[at]) { dir };
                queue.Enqueue(to);
            }
        }
        var names = ways.Keys.Select(g => g.Name).ToHashSet();
        foreach (var name in new[] { "PrevCar", "NextCar", "CarView", "BackButton", "Paint0", "Paint1", "Paint2", "Paint3" })
            Assert.Contains(name, names);

        // From a fresh visit, the keys alone: the way to the next-car arrow, then Enter.
        var way = ways.First(kv => kv.Key.Name == "NextCar").Value;
        ui.PressBack();
        ui.Frame(2);
        OpenGarageFromMainMenu();
        ui.Frame(2);
        // The way was recorded from SelectButton, so it leads to NextCar only because a reopened
        // garage puts the focus there again.
        foreach (var dir in way) KeyStep(dir);
        Assert.Equal("NextCar", EventSystem.Current!.CurrentSelectedGameObject!.Name);
        ui.Submit();
        ui.Frame(3);
        Assert.Equal(1, Garage.selected_car);
    }
}
