using System.Collections;
using System.Globalization;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// The garage: shows the selected car as its show model in preview mode (no wheel physics, no sound), cycles the
/// catalogue, makes the shown car the player's, and buys cars and paint jobs with coins. Leaving it never leaves
/// a car the player does not own as their car.
/// </summary>
public partial class Garage : Component
{
    public int selected_car;
    public VehicleInfo? info;
    public GameObject? loaded_car;
    public Transform? CarHolder;
    public Text? TopLabel, BottomLabel, LockText, Coins;
    public Button? Next, Unlock, SelectButton;
    public bool onChangeCarFinish = true;
    public bool starting;
    public int ForPurchasePaintJob;
    public int coins;
    public UiAnimator? CoinsAnimator;

    /// <summary>The 3D set that shows the car (camera, light, holder): shown with the garage.</summary>
    public GameObject? Stage;
    /// <summary>The price line of a locked car, and the line that says an owned car is the player's.</summary>
    public GameObject? PriceRow, OwnedLabel;
    /// <summary>The fills of the speed, acceleration and handling bars.</summary>
    public Image[] FigureBars = Array.Empty<Image>();
    /// <summary>One button per paint job slot; the shown car's paints fill the first ones, the rest are hidden.</summary>
    public PaintButton[] PaintButtons = Array.Empty<PaintButton>();
    /// <summary>The panel's navigation scope: its default control follows the action the car offers.</summary>
    public NavigationScope? Scope;

    /// <summary>The car the player last lacked the coins for ("3-Name"), also read by the dialog's Later button.</summary>
    public static string GAstr { get => Dialog.GAstr; set => Dialog.GAstr = value; }

    /// <summary>The last car the player owned while the garage was open: put back if they leave on a locked one.</summary>
    private int lastOwnedCar;
    private bool started;
    /// <summary>The player went to the coin shop from here: the garage comes back with the same car shown.</summary>
    private bool toShop;
    private float actionGuardUntil = float.MinValue;

    /// <summary>
    /// RACE and SELECT take BUY's place when a car is bought: for this long after the purchase they ignore presses,
    /// so the second click of a double click on BUY does not start a race or leave the garage.
    /// </summary>
    public const float ActionGuardSeconds = 0.5f;

    private static PlayerProfile Profile => PlayerProfile.Instance;
    private static VehicleInfo[] Cars => GameSettings.Instance.AllVehicle;

    protected override void OnEnable()
    {
        bool direct = Z3KHelper.IsDirectGarage;
        SelectButton?.GameObject.SetActive(direct);
        Next?.GameObject.SetActive(!direct);
        selected_car = Math.Clamp(Profile.PlayerVehicleIndex, 0, Math.Max(0, Cars.Length - 1));
        Unlock?.GameObject.SetActive(!Profile.IsCarUnlocked(selected_car));
        if (Profile.IsCarUnlocked(selected_car)) lastOwnedCar = selected_car;
        toShop = false;
        // A change cut short by closing the garage would leave the arrows dead.
        onChangeCarFinish = true;
        var menu = MenuLogic.instance;
        if (menu is not null)
        {
            menu.image?.SetActive(false);
            menu.Header?.SetActive(false);
            menu.MainMenu?.SetActive(false);
        }
        Stage?.SetActive(true);
        // Focus lands on the action the car offers when the panel's scope picks it, at the start of the next frame.
        var action = !Profile.IsCarUnlocked(selected_car) ? Unlock : direct ? SelectButton : Next;
        if (Scope is not null && action is not null) Scope.DefaultSelection = action;
        if (started) { onChangeCarFinish = false; StartCoroutine(ChangeCar(selected_car, true)); }
    }

    protected override void Start()
    {
        started = true;
        onChangeCarFinish = false;
        StartCoroutine(ChangeCar(selected_car, true));
        RenderSettings.GlobalKeywords.Add("SIMPLE_OFF");
        RenderSettings.GlobalKeywords.Remove("SIMPLE_ON");
        coins = Profile.Coins;
        if (Coins is not null) Coins.Value = coins.ToString(CultureInfo.InvariantCulture);
        CoinsAnimator ??= Coins?.GameObject.GetComponent<UiAnimator>();
    }

    protected override void OnDisable()
    {
        Z3KHelper.IsDirectGarage = false;
        if (!starting && !toShop) PutBackOwnedCar();
        // The show model goes with the garage: nothing of it stays in the world (or in the sound) behind the menu.
        if (loaded_car is not null) Destroy(loaded_car);
        loaded_car = null;
        Stage?.SetActive(false);
    }

    /// <summary>A locked car shown last is not left as the player's car: the last owned one is saved instead.</summary>
    public void PutBackOwnedCar()
    {
        if (Profile.IsCarUnlocked(Profile.PlayerVehicleIndex)) return;
        if (!Profile.IsCarUnlocked(lastOwnedCar)) lastOwnedCar = FirstOwnedCar();
        Log.Info("Garage: car " + Profile.PlayerVehicleIndex.ToString(CultureInfo.InvariantCulture) + " is not owned; car "
            + lastOwnedCar.ToString(CultureInfo.InvariantCulture) + " is put back");
        Profile.PlayerVehicleIndex = lastOwnedCar;
        Profile.Save();
    }

    protected override void Update()
    {
        if (Profile.Coins == coins) return;
        coins = Profile.Coins;
        if (Coins is not null) Coins.Value = coins.ToString(CultureInfo.InvariantCulture);
        CoinsAnimator?.Play("Change", 0f);
    }

    /// <summary>The catalogue index one step on from <paramref name="index"/>, wrapping both ways.</summary>
    public static int Step(int index, int dir, int count) => count <= 0 ? 0 : (((index + dir) % count) + count) % count;

    public void OnChangeCar(int dir)
    {
        if (starting || !onChangeCarFinish) return;
        selected_car = Step(selected_car, dir, Cars.Length);
        onChangeCarFinish = false;
        StartCoroutine(ChangeCar(selected_car, true));
    }

    private IEnumerator ChangeCar(int index, bool reload)
    {
        if (index < 0 || index >= Cars.Length) { onChangeCarFinish = true; yield break; }
        if (reload)
        {
            if (loaded_car is not null) Destroy(loaded_car);
            loaded_car = null;
            info = Cars[index];
            yield return new WaitForEndOfFrame();
            string show = CarTemplates.ShowPath(info.Id);
            if (!Templates.Exists(show)) CarTemplates.RegisterAll();
            loaded_car = Templates.Instantiate(show);
            if (loaded_car is null) Log.Warning("Garage: no show model for " + info.Id);
            else if (loaded_car.GetComponent<CarControl>() is { } control) control.MenuMode(true);
        }
        info ??= Cars[index];
        RefreshIcons();
        Profile.PlayerVehicleIndex = index;
        if (Profile.IsCarUnlocked(index)) lastOwnedCar = index;
        if (LockText is not null) LockText.Value = GetUnlockPrice(index).ToString(CultureInfo.InvariantCulture);
        if (reload && loaded_car is not null)
        {
            if (loaded_car.GetComponent<CarCamera>() is { } cam) cam.Enabled = false;
            if (CarHolder is not null) loaded_car.Transform.SetParent(CarHolder, false);
            loaded_car.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            loaded_car.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            loaded_car.Transform.LocalScale = System.Numerics.Vector3.One;
            int paint = WornPaint(index);
            if (paint >= 0 && paint < info.paints.Length) CarPaints.Apply(loaded_car, info.Id, info.paints[paint].Paint);
        }
        if (TopLabel is not null) TopLabel.Value = info.Name.ToUpperInvariant();
        if (BottomLabel is not null) BottomLabel.Value = info.Description;
        ShowFigures(index);
        onChangeCarFinish = true;
    }

    /// <summary>
    /// The car's price in coins, as buying it charges: a remote price list too short for the car gives the built-in
    /// price, and a negative price counts as free.
    /// </summary>
    public static int GetUnlockPrice(int carIndex)
    {
        var costs = Z3KDynamicConstants.CarCoinCosts;
        if (carIndex >= 0 && carIndex < costs.Length) return Math.Max(0, costs[carIndex]);
        var builtIn = Z3KDynamicConstants.Defaults.CarCosts;
        return carIndex >= 0 && carIndex < builtIn.Length ? builtIn[carIndex] : 0;
    }

    public void RefreshIcons()
    {
        bool owned = Profile.IsCarUnlocked(selected_car);
        bool direct = Z3KHelper.IsDirectGarage;
        bool hadFocus = Unlock is not null && Unlock.HasSelection;
        Unlock?.GameObject.SetActive(!owned);
        SelectButton?.GameObject.SetActive(owned && direct);
        Next?.GameObject.SetActive(owned && !direct);
        PriceRow?.SetActive(!owned);
        OwnedLabel?.SetActive(owned);
        var action = !owned ? Unlock : direct ? SelectButton : Next;
        if (Scope is not null && action is not null) Scope.DefaultSelection = action;
        // The bought car's BUY button goes away under the player's focus: the focus moves on to what replaced it.
        if (hadFocus && owned) action?.Select();
        RefreshPaints();
    }

    /// <summary>The paint the car wears: the stored one when it is a paint of the car, else its first.</summary>
    private int WornPaint(int carIndex)
    {
        int paint = carIndex >= 0 && carIndex < Profile.LastPainted.Length ? Profile.LastPainted[carIndex] : 0;
        int count = carIndex >= 0 && carIndex < Cars.Length ? Cars[carIndex].paints.Length : 0;
        return paint >= 0 && paint < count ? paint : 0;
    }

    /// <summary>The paint buttons of the shown car: thumbnail, price and lock while not owned, the mark on the worn one.</summary>
    private void RefreshPaints()
    {
        if (PaintButtons.Length == 0 || selected_car < 0 || selected_car >= Cars.Length) return;
        var car = Cars[selected_car];
        int worn = WornPaint(selected_car);
        for (int i = 0; i < PaintButtons.Length; i++)
        {
            var b = PaintButtons[i];
            if (b is null) continue;
            bool shown = i < car.paints.Length;
            b.GameObject.SetActive(shown);
            if (!shown) continue;
            b.setPaint(car.paints[i].Thumb, car.paints[i].UnlockPrice);
            b.Painted = i == worn;
        }
    }

    /// <summary>The car's figures as bars beside it.</summary>
    private void ShowFigures(int index)
    {
        if (FigureBars.Length == 0) return;
        var (speed, pull, handling) = CarFigures.Bars(index, Cars);
        float[] values = { speed, pull, handling };
        for (int i = 0; i < FigureBars.Length && i < values.Length; i++)
            if (FigureBars[i] is not null) FigureBars[i].FillAmount = values[i];
    }

    public void OnBuyCar()
    {
        if (selected_car < 0 || selected_car >= Cars.Length) return;
        info = Cars[selected_car];
        // A second click on a car already bought (a double click) charges nothing: the profile answers "owned".
        if (Profile.IsCarUnlocked(selected_car)) { RefreshIcons(); return; }
        int price = GetUnlockPrice(selected_car);
        if (Profile.Coins >= price)
        {
            if (Profile.UnlockCar(selected_car, true, true))
            {
                lastOwnedCar = selected_car;
                actionGuardUntil = Time.UnscaledTime + ActionGuardSeconds;
                RefreshIcons();
            }
            return;
        }
        NotEnoughCoins(info, "garage.notenough");
    }

    /// <summary>The not-enough-coins dialog for the shown car (or one of its paints), offering the coin shop.</summary>
    private void NotEnoughCoins(VehicleInfo car, string messageId)
    {
        GAstr = (selected_car + 1).ToString(CultureInfo.InvariantCulture) + "-" + car.Name;
        Z3KAnalyticsHelper.LogEvent("Not Enough Coins - Popup Shown", GAstr);
        Dialog.Instance?.ShowDialog("", Locale.Get(messageId), Dialog.eDialogButton.Later_BuyCoins, OnBuyCoins);
    }

    public void OnBuyCoins()
    {
        Z3KAnalyticsHelper.LogEvent("Not Enough Coins - Popup Buy Coins", GAstr);
        var menu = MenuLogic.instance;
        bool direct = Z3KHelper.IsDirectGarage;
        toShop = menu?.shopMenu is not null;
        menu?.OnShowMenu(menu.shopMenu);
        Z3KHelper.IsDirectGarage = direct;
    }

    /// <summary>Buys paint <paramref name="index"/> of the shown car when affordable; an owned paint is worn.</summary>
    public void OnBuyPaintJob(int index)
    {
        if (selected_car < 0 || selected_car >= Cars.Length) return;
        var car = Cars[selected_car];
        if (index < 0 || index >= car.paints.Length) return;
        var paint = car.paints[index];
        bool owned = paint.UnlockPrice == 0 || Profile.UnlockedContent.Contains(paint.Thumb);
        if (!owned)
        {
            // Too few coins: the same offer of the coin shop as for a car, rather than a click that does nothing.
            if (Profile.Coins < paint.UnlockPrice) { NotEnoughCoins(car, "garage.notenough.paint"); return; }
            ForPurchasePaintJob = index;
            if (!Profile.UnlockPaintJob(selected_car, index)) return;
        }
        Profile.LastPainted[selected_car] = index;
        Profile.Save();
        if (loaded_car is not null) CarPaints.Apply(loaded_car, car.Id, paint.Paint);
        RefreshIcons();
    }

    public void OnStart() => starting = true;

    /// <summary>SELECT in a direct visit: the shown (owned) car is the player's; save and go back.</summary>
    public void SelectCar(MenuLogic? menu)
    {
        if (Time.UnscaledTime < actionGuardUntil) return;
        OnBack();
        menu?.OnBackMenu();
    }

    /// <summary>RACE: the race starts with the shown car, which must be the player's own.</summary>
    public void StartRace(MenuLogic? menu)
    {
        if (starting || Time.UnscaledTime < actionGuardUntil) return;
        if (!Profile.IsCarUnlocked(selected_car) || !Profile.IsCarUnlocked(Profile.PlayerVehicleIndex))
        {
            Log.Warning("Garage: car " + selected_car.ToString(CultureInfo.InvariantCulture) + " is not owned; the race does not start with it");
            RefreshIcons();
            return;
        }
        OnStart();
        menu?.OnStartGame();
    }

    private static int FirstOwnedCar()
    {
        for (int i = 0; i < Cars.Length; i++)
            if (Profile.IsCarUnlocked(i)) return i;
        return 0;
    }

    /// <summary>
    /// The guard of every race start: a car the player does not own never races. The stored car is put back to
    /// the first owned one (logged); true when the car was already the player's.
    /// </summary>
    public static bool EnsureOwnedCar()
    {
        var p = Profile;
        if (p.IsCarUnlocked(p.PlayerVehicleIndex)) return true;
        int owned = FirstOwnedCar();
        Log.Warning("Race start: car " + p.PlayerVehicleIndex.ToString(CultureInfo.InvariantCulture) + " is not owned; car "
            + owned.ToString(CultureInfo.InvariantCulture) + " races instead");
        p.PlayerVehicleIndex = owned;
        return false;
    }

    public void OnBack() { CareerFee.Refund(); Profile.Save(); }

    public void OnSelectCar() { }
    public void OnChangePaint(int index) { }
    public void RefreshDecalButtons() { }
}
