using System.Collections;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Vehicle;

/// <summary>
/// The race scene's input. Each frame it turns the player's control scheme (touch arrows, tilt, the on-screen
/// wheel, keyboard or game controller) into throttle, steering and handbrake on the player's racer. It owns the
/// on-screen controls: one of three layouts by the screen's aspect ratio, the touch, tilt or wheel controls of the
/// chosen scheme in their manual or automatic-gas form, mirrored for the other hand, and their reactions to the
/// race states. The scene wires the controls' press and release events to <see cref="OnGas"/> and its siblings.
/// </summary>
public class InputManager : Component
{
    /// <summary>Stored automatic-gas flag: 1 automatic, 0 custom, absent −1.</summary>
    public const string AutoKey = "auto_1";

    public const float UltraWideRatio = 2.16f;
    public const float WideRatio = 1.4f;
    public const float TiltDeadZone = 0.05f;

    private static InputManager? instance;

    // Cleared when its object goes; the engine's reset also forgets one that never woke.
    static InputManager() => StaticState.Register(typeof(InputManager), () => instance = null);

    /// <summary>The scene's input component; the race controller hides and shows <see cref="InputHolder"/> through it.</summary>
    public static InputManager? Instance => instance.Alive() ? instance : null;

    // ---- scene references ----
    /// <summary>Indicator shown while automatic gas is on.</summary>
    public GameObject? auto;
    /// <summary>Root of all on-screen controls.</summary>
    public GameObject? InputHolder;
    public GameObject? UltraWideScreen, WideScreen, StandardScreen;
    public GameObject? ManualTouch, AutoTouch, ManualAccelero, AutoAccelero, WheelTouchGas, WheelAutoGas;
    public GameObject[] normalButtons = Array.Empty<GameObject>();
    public GameObject[] flippedButtons = Array.Empty<GameObject>();

    // ---- state ----
    public InputType inputType = InputType.Keyboard;
    public InputAuto inputAutoType = InputAuto.Custom;
    public Steering? st;
    /// <summary>The images of the visible control root, faded by the race states.</summary>
    public Image[] buttons = Array.Empty<Image>();
    public float acceleration, deceleration, left, right;
    /// <summary>Passed to the racer every frame; no control changes it.</summary>
    public float handBrake;
    public bool ControllerConnected;
    public bool controlEnabled;
    public Driver? PlayerCar;
    /// <summary>Divisor of the tilt and wheel steering.</summary>
    public float max_steer = 1f;

    private GameObject? layoutRoot;
    private GameLogic? race;
    private bool warnedNoRacer, warnedNoWheel;

    private static PlayerProfile Profile => PlayerProfile.Instance;

    // ---- lifecycle ----

    protected override void Awake()
    {
        instance = this;
        StartCoroutine(CheckForControllers());
        layoutRoot = ChooseLayout();
        ManualTouch = ControlRoot("ManualTouch");
        AutoTouch = ControlRoot("AutoTouch");
        ManualAccelero = ControlRoot("ManualAccelero");
        AutoAccelero = ControlRoot("AutoAccelero");
        WheelTouchGas = ControlRoot("ManualWheel");
        WheelAutoGas = ControlRoot("AutoWheel");
        if (Profile.FlipControls && layoutRoot is not null) layoutRoot.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        var wheel = WheelTouchGas?.Transform.Find("Wheel");
        st = wheel?.GetComponent<Steering>();
    }

    protected override void Start()
    {
        UpdateLayout();
        SetButtonsAlpha(1f);
        race = GameLogic.Instance;
        if (race is not null)
        {
            PlayerCar = race.PlayerVehicle;
            race.GameStateChangedHandler += OnGameStateChanged;
            // Joining a race already under way (a stand-in that never announces): take the controls at once.
            if (race.GameState == GameState.Racing) OnGameStateChanged(GameState.Racing);
        }
        else PlayerCar = FindObjectOfType<Driver>();
        ShowAutoIndicator(Profile.InputAutoType == InputAuto.Auto);
    }

    protected override void OnDestroy()
    {
        if (race.Alive()) race!.GameStateChangedHandler -= OnGameStateChanged;
        race = null;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The layout root for the screen's aspect ratio: ultra-wide from 2.16, wide above 1.4, standard otherwise.</summary>
    private GameObject? ChooseLayout()
    {
        float w = Screen.Width, h = Screen.Height;
        float r = w / h;
        GameObject? chosen;
        if (!(h > 0f) || !float.IsFinite(r))
        {
            Log.Warning($"InputManager: screen size {Screen.Width} × {Screen.Height} has no aspect ratio; the wide layout is used");
            chosen = WideScreen;
        }
        else if (r >= UltraWideRatio) chosen = UltraWideScreen;
        else if (r > WideRatio) chosen = WideScreen;
        else chosen = StandardScreen;
        foreach (var root in new[] { UltraWideScreen, WideScreen, StandardScreen })
            root?.SetActive(ReferenceEquals(root, chosen));
        if (chosen is null) Log.Error("InputManager: the scene has no layout root for this screen; no on-screen controls are shown");
        return chosen;
    }

    private GameObject? ControlRoot(string name)
    {
        if (layoutRoot is null) return null;
        var t = layoutRoot.Transform.Find(name) ?? layoutRoot.Transform.FindDeep(name);
        if (t is null) Log.Error($"InputManager: layout '{layoutRoot.Name}' has no control root '{name}'");
        return t?.GameObject;
    }

    // ---- layout ----

    /// <summary>Shows the controls of the profile's scheme, in its manual or automatic-gas form, mirrored when flipped.</summary>
    public void UpdateLayout()
    {
        var profile = Profile;
        inputType = profile.InputType;
        inputAutoType = profile.InputAutoType;
        bool a = profile.IsThisAuto(inputType);
        bool flip = profile.FlipControls;
        switch (inputType)
        {
            case InputType.TouchAll:
                SetActive(ManualTouch, !a);
                SetActive(AutoTouch, a);
                HideAll(ManualAccelero, AutoAccelero, WheelTouchGas, WheelAutoGas);
                buttons = ImagesUnder(a ? AutoTouch : ManualTouch);
                break;
            case InputType.GyroTouchGas:
                SetActive(ManualAccelero, !a);
                SetActive(AutoAccelero, a);
                HideAll(ManualTouch, AutoTouch, WheelTouchGas, WheelAutoGas);
                buttons = ImagesUnder(a ? AutoAccelero : ManualAccelero);
                if (PlayerCar.Alive() && PlayerCar!.CarController is { } car) max_steer = SteerDivisor(car);
                break;
            case InputType.WheelTouchGas:
                SetActive(WheelTouchGas, !a);
                SetActive(WheelAutoGas, a);
                HideAll(ManualTouch, AutoTouch, ManualAccelero, AutoAccelero);
                ShowWheel(a ? WheelAutoGas : WheelTouchGas, flip);
                break;
            case InputType.Controller:
            case InputType.Keyboard:
                HideAll(ManualTouch, AutoTouch, ManualAccelero, AutoAccelero, WheelTouchGas, WheelAutoGas);
                break;
            default:
                break;
        }
        var scale = flip ? new Vector3(-1f, 1f, 1f) : Vector3.One;
        foreach (var root in new[] { UltraWideScreen, WideScreen, StandardScreen })
            if (root.Alive()) root!.Transform.LocalScale = scale;
        SetGOArrayActive(normalButtons, !flip);
        SetGOArrayActive(flippedButtons, flip);
    }

    /// <summary>
    /// Shows the wheel for the hand in use under the shown wheel root and lets both wheels measure their centres
    /// again 0.25 s later, once the layout has settled.
    /// </summary>
    private void ShowWheel(GameObject? root, bool flip)
    {
        if (root is null) return;
        var flipped = root.Transform.Find("Wheel_Flipped");
        var normal = root.Transform.Find("Wheel");
        flipped?.GameObject.SetActive(flip);
        normal?.GameObject.SetActive(!flip);
        var flippedWheel = flipped?.GetComponent<Steering>();
        var normalWheel = normal?.GetComponent<Steering>();
        if (flippedWheel is not null) flippedWheel.Enabled = false;
        if (normalWheel is not null) normalWheel.Enabled = false;
        StartCoroutine(SteeringFix(new[] { flippedWheel, normalWheel }));
        st = flip ? flippedWheel : normalWheel;
        // The wheel's pedals fade with the race states like every other scheme's controls.
        buttons = ImagesUnder(root);
    }

    private float SteerDivisor(CarControl car)
    {
        float d = car.MaximumSteerAngle / 90f;
        if (d > 0f && float.IsFinite(d)) return d;
        Log.Warning($"InputManager: car '{car.Name}' has a maximum steer angle of {car.MaximumSteerAngle}; tilt steering keeps dividing by {max_steer}");
        return max_steer;
    }

    // ---- each frame ----

    protected override void Update()
    {
        if (!race.Alive()) controlEnabled = true;
        else if (!controlEnabled) return;
        var racer = PlayerCar;
        if (!racer.Alive())
        {
            if (!warnedNoRacer)
            {
                warnedNoRacer = true;
                Log.Warning("InputManager: no player racer in the scene; the controls drive nothing");
            }
            return;
        }
        var profile = Profile;
        bool a = profile.IsThisAuto(inputType);
        float throttle = a ? (deceleration == -1f ? -1f : 1f) : acceleration + deceleration;
        switch (inputType)
        {
            case InputType.TouchAll:
                racer!.Throttle(throttle);
                racer.Steer(profile.FlipControls ? -(left + right) : left + right);
                break;
            case InputType.GyroTouchGas:
                racer!.Throttle(throttle);
                racer.Steer(TiltSteering(Input.Acceleration.X) * profile.TiltSensitivity / max_steer);
                break;
            case InputType.Controller:
                racer!.Throttle(Input.GetAxis("Vertical"));
                racer.Steer(Input.GetAxis("Horizontal"));
                // Nothing else ever pulls the handbrake, so the pad's A button does.
                handBrake = Input.GetGamepadButton(GamepadButton.South) ? 1f : 0f;
                break;
            case InputType.Keyboard:
                racer!.Throttle(Input.GetAxis("Vertical"));
                float h = Input.GetAxis("Horizontal");
                racer.Steer(h == 0f ? 0f : Mathx.Sign(h));
                // Nothing else ever pulls the handbrake, so Space does.
                handBrake = Input.GetKey(KeyCode.Space) ? 1f : 0f;
                break;
            case InputType.WheelTouchGas:
                racer!.Throttle(throttle);
                racer.Steer(WheelAngle() * profile.TiltSensitivity / max_steer);
                break;
        }
        racer!.HandBrake(handBrake);
        RaceKeys();
    }

    /// <summary>
    /// The race's on-screen buttons from the keyboard and the pad, as the how-to page lists them, so a player
    /// without a mouse can race: R or the pad's Y puts the car back on the track while held, C or the pad's X
    /// changes the camera, the pad's Start pauses (Escape and the pad's B pause through the back key).
    /// Read only while the race runs, like the buttons they stand for.
    /// </summary>
    private void RaceKeys()
    {
        if (Input.GetKeyDown(KeyCode.R) || Input.GetGamepadButtonDownAny(GamepadButton.North)) OnRescue();
        if (Input.GetKeyUp(KeyCode.R) || Input.GetGamepadButtonUpAny(GamepadButton.North)) OnRescueRelease();
        if (!race.Alive()) return;
        if (Input.GetKeyDown(KeyCode.C) || Input.GetGamepadButtonDownAny(GamepadButton.West)) race!.OnCameraChange();
        if (Input.GetGamepadButtonDownAny(GamepadButton.Start) && race!.GameState == GameState.Racing) race.OnPause(true);
    }

    /// <summary>Sideways tilt in g beyond the 0.05 dead zone, measured from the edge of the zone.</summary>
    public static float TiltSteering(float x)
    {
        if (!float.IsFinite(x)) return 0f;
        if (MathF.Abs(x) > TiltDeadZone) return x > 0f ? x - TiltDeadZone : x + TiltDeadZone;
        return 0f;
    }

    private float WheelAngle()
    {
        if (st.Alive()) return st!.GetAngle();
        if (!warnedNoWheel)
        {
            warnedNoWheel = true;
            Log.Warning("InputManager: the wheel scheme has no steering wheel in the scene; it steers straight");
        }
        return 0f;
    }

    // ---- button operations (wired to the controls' press and release events) ----

    public void OnGas() => acceleration = 1f;
    public void OnGasRelease() => acceleration = 0f;
    public void OnBreak() => deceleration = -1f;
    public void OnBrakeRelease() => deceleration = 0f;
    public void OnLeft() => left = -1f;
    public void OnLeftRelease() => left = 0f;
    public void OnRight() => right = 1f;
    public void OnRightRelease() => right = 0f;

    public void OnRescue()
    {
        if (PlayerCar.Alive()) PlayerCar!.Rescue(true);
        var settings = GameSettings.Instance;
        string action = (settings.GameMode == GameMode.Freeride ? "Free Drive" : settings.GameType.ToString()) + "-" + settings.mapPath;
        Z3KAnalyticsHelper.LogEvent("Reset Button", action, Z3KHelper.GetChapterStringGA(settings.GameType));
    }

    public void OnRescueRelease()
    {
        if (PlayerCar.Alive()) PlayerCar!.Rescue(false);
    }

    /// <summary>The automatic-gas button: switches automatic gas on or off, stores the choice and shows its controls.</summary>
    public void OnClickAuto()
    {
        int v = Prefs.GetInt(AutoKey, -1);
        if (v is -1 or 0)
        {
            ShowAutoIndicator(true);
            Prefs.SetInt(AutoKey, 1);
        }
        else if (v == 1)
        {
            ShowAutoIndicator(false);
            Prefs.SetInt(AutoKey, 0);
        }
        ChangeAuto();
        UpdateLayout();
        // The profile's choice may have been changed elsewhere without the stored flag (the options screen keeps
        // its choice in memory); the flag and the indicator follow what the controls now show.
        var now = Profile.InputAutoType;
        if (now is InputAuto.Auto or InputAuto.Custom)
        {
            bool on = now == InputAuto.Auto;
            if ((Prefs.GetInt(AutoKey, -1) == 1) != on)
            {
                Log.Info($"Automatic gas is {(on ? "on" : "off")}; the stored flag follows it");
                Prefs.SetInt(AutoKey, on ? 1 : 0);
            }
            ShowAutoIndicator(on);
        }
    }

    /// <summary>Flips the profile's automatic-gas choice between automatic and custom.</summary>
    public void ChangeAuto()
    {
        var profile = Profile;
        inputAutoType = profile.InputAutoType;
        if (inputAutoType == InputAuto.Auto) profile.InputAutoType = InputAuto.Custom;
        else if (inputAutoType == InputAuto.Custom) profile.InputAutoType = InputAuto.Auto;
    }

    public void SetGOArrayActive(GameObject[]? array, bool active)
    {
        if (array is null) return;
        foreach (var go in array)
            if (go.Alive()) go.SetActive(active);
    }

    // ---- race states ----

    public void OnGameStateChanged(GameState state)
    {
        switch (state)
        {
            case GameState.Starting:
            case GameState.Ended:
                UpdateLayout();
                PlayerCar?.Throttle(0f);
                PlayerCar?.Steer(0f);
                controlEnabled = false;
                inputType = InputType.Controller;
                SetButtonsAlpha(1f);
                break;
            case GameState.Racing:
                UpdateLayout();
                controlEnabled = true;
                inputType = Profile.InputType;
                PlayerCar?.HandBrake(0f);
                break;
            case GameState.Ending:
                SetButtonsAlpha(0f);
                break;
            case GameState.Paused:
                controlEnabled = false;
                UpdateLayout();
                acceleration = deceleration = left = right = 0f;
                break;
        }
    }

    // ---- routines ----

    /// <summary>Enables the two wheels again 0.25 s of real time later, so each measures its centre afresh.</summary>
    public IEnumerator SteeringFix(Steering?[] wheels)
    {
        yield return new WaitForSecondsRealtime(0.25f);
        foreach (var w in wheels)
            if (w.Alive()) w!.Enabled = true;
    }

    /// <summary>Looks for game controllers once a second and logs when one comes or the last one goes.</summary>
    public IEnumerator CheckForControllers()
    {
        while (true)
        {
            bool any = Input.GetJoystickNames().Any(n => !string.IsNullOrEmpty(n));
            if (!ControllerConnected && any)
            {
                ControllerConnected = true;
                Log.Info("Controller Connected");
            }
            else if (ControllerConnected && !any)
            {
                ControllerConnected = false;
                Log.Info("Controller Disconnected");
            }
            yield return new WaitForSeconds(1f);
        }
    }

    // ---- helpers ----

    private void SetButtonsAlpha(float alpha)
    {
        foreach (var img in buttons)
            if (img.Alive() && img.Sprite is not null) img.Alpha = alpha;
    }

    private void ShowAutoIndicator(bool on)
    {
        if (auto.Alive()) auto!.SetActive(on);
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go.Alive()) go!.SetActive(active);
    }

    private static void HideAll(params GameObject?[] roots)
    {
        foreach (var r in roots) SetActive(r, false);
    }

    private static Image[] ImagesUnder(GameObject? root) =>
        root.Alive() ? root!.GetComponentsInChildren<Image>(includeInactive: true) : Array.Empty<Image>();
}
