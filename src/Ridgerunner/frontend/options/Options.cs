using System.Globalization;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// The settings screen of the menu: volumes, control scheme (keyboard and game controller beside the touch
/// schemes, as this is a desktop game), automatic gas, speed units, the reset of the controls and the help page.
/// </summary>
public partial class Options : Component
{
    public enum BAValue { OFF = 0, LOW = 1, MID = 2, HIGH = 3 }

    public GameObject? mph, kmh;
    public Slider? sfxSlider, MusicSlider, VoiceSlider;
    public Color offColor = new(235f / 255f, 55f / 255f, 4f / 255f, 1f);
    public Color onColor = new(253f / 255f, 127f / 255f, 52f / 255f, 1f);
    public Image? BASliderButtonTextParent;
    public Dictionary<InputType, Image> CtrlLayouts = new();
    public GameObject? controlsTab, helpTab;
    public Image? arrow, tilt, wheel, keyboard, controller;
    public bool setByCode;

    private static PlayerProfile Profile => PlayerProfile.Instance;

    private static bool MenuSettingUp => MenuLogic.instance is { } m && m.CurrentMenu is null;

    protected override void Awake()
    {
        controlsTab?.SetActive(true);
        helpTab?.SetActive(false);
    }

    protected override void OnEnable()
    {
        // The menu shell switches this panel on once while it sets itself up; an advert then would greet every
        // entry into the menu, so only a player's visit asks for one.
        bool visit = !MenuSettingUp;
        if (visit) Services.TivroSdk.Instance.ShowInterstitial();
        // The same goes for the back-key flag: raised during the set-up it would be cleared under the consent popup.
        if (visit) { Z3KDR.ignoreEscape = true; raisedEscape = true; }
        setByCode = true;
        FillSliders();
        if (arrow is not null) UpdateControlScheme();
        setByCode = false;
    }

    protected override void Start()
    {
        setByCode = true;
        FillSliders();
        RefreshCtrlLayout();
        OnVoiceVolume(false);
        OnMusicVolume(false);
        OnSoundVolume(false);
        OnBrakeAssist(false);
        InitMPH_KMH();
        setByCode = false;
    }

    private bool raisedEscape;

    protected override void OnDisable()
    {
        if (!raisedEscape) return;
        raisedEscape = false;
        Z3KDR.ignoreEscape = false;
    }

    /// <summary>Damaged stored volumes (outside 0..1, not a number) are mended in the profile before any slider shows them.</summary>
    private void FillSliders()
    {
        var p = Profile;
        p.SFXVolume = OptionsRules.Volume(p.SFXVolume);
        p.MusicVolume = OptionsRules.Volume(p.MusicVolume);
        p.VoiceVolume = OptionsRules.Volume(p.VoiceVolume);
        if (sfxSlider is not null) sfxSlider.Value = p.SFXVolume;
        if (MusicSlider is not null) MusicSlider.Value = p.MusicVolume;
        if (VoiceSlider is not null) VoiceSlider.Value = p.VoiceVolume;
    }

    private bool Reports(bool user) => user && !setByCode;

    public void OnVoiceVolume(bool user)
    {
        if (VoiceSlider is not null) Profile.VoiceVolume = OptionsRules.Volume(VoiceSlider.Value);
        if (Reports(user)) UsageEvents.LogEvent("Dialogue");
    }

    public void OnMusicVolume(bool user)
    {
        if (MusicSlider is not null) Profile.MusicVolume = OptionsRules.Volume(MusicSlider.Value);
        if (Reports(user)) UsageEvents.LogEvent("Music");
    }

    public void OnSoundVolume(bool user)
    {
        if (sfxSlider is not null) Profile.SFXVolume = OptionsRules.Volume(sfxSlider.Value);
        if (Reports(user)) UsageEvents.LogEvent("SFX");
    }

    public void OnBrakeAssist(bool user)
    {
        OptionsRules.ApplyBrakeOnSteer();
        if (Reports(user)) UsageEvents.LogEvent("Brake on Steer");
    }

    public void Arrows()
    {
        UsageEvents.LogEvent("Arrows");
        Profile.InputType = InputType.TouchAll;
        UpdateControlScheme();
    }

    public void Tilt() { Profile.InputType = InputType.GyroTouchGas; UpdateControlScheme(); }
    public void Wheel() { Profile.InputType = InputType.WheelTouchGas; UpdateControlScheme(); }
    public void Keyboard() { Profile.InputType = InputType.Keyboard; UpdateControlScheme(); }
    public void Controller() { Profile.InputType = InputType.Controller; UpdateControlScheme(); }

    public void AutoGas()
    {
        Log.Info("ZZZZZ: " + Profile.InputType);
        if (Profile.InputType is InputType.TouchAll or InputType.GyroTouchGas or InputType.WheelTouchGas)
            Profile.InputAutoType = InputAuto.Auto;
        UpdateControlScheme();
    }

    public void ManualGas()
    {
        Log.Info("YYYY: " + Profile.InputType);
        Profile.InputType = OptionsRules.AfterManualGas(Profile);
        UpdateControlScheme();
    }

    public void OnControl()
    {
        Profile.InputType = OptionsRules.NextScheme(Profile.InputType);
        RefreshCtrlLayout();
    }

    public void UpdateControlScheme()
    {
        switch (Profile.InputType)
        {
            case InputType.WheelTouchGas: SetSetting(3); break;
            case InputType.GyroTouchGas: SetSetting(2); break;
            case InputType.TouchAll: SetSetting(1); break;
            case InputType.Keyboard: SetSetting(4); break;
            case InputType.Controller: SetSetting(5); break;
        }
        Profile.Save();
        Log.Info("CCCCCC: " + Profile.InputType);
    }

    /// <summary>Marks the selected scheme button: 1 arrows, 2 tilt, 3 wheel, 4 keyboard, 5 game controller.</summary>
    public void SetSetting(int flag)
    {
        Mark(arrow, flag == 1);
        Mark(tilt, flag == 2);
        Mark(wheel, flag == 3);
        Mark(keyboard, flag == 4);
        Mark(controller, flag == 5);
    }

    private static void Mark(Image? button, bool on) => button?.Transform.Find("1")?.GameObject.SetActive(on);

    public void RefreshCtrlLayout()
    {
        foreach (var (scheme, picture) in CtrlLayouts)
            picture?.GameObject.SetActive(scheme == Profile.InputType);
    }

    public void OnMPH() { Profile.MetricSystem = true; mph?.SetActive(true); kmh?.SetActive(false); }
    public void OnKMH() { Profile.MetricSystem = false; kmh?.SetActive(true); mph?.SetActive(false); }
    public void InitMPH_KMH() { if (Profile.MetricSystem) OnMPH(); else OnKMH(); }

    public void OnFlipControls(bool user)
    {
        Profile.Save();
        if (!user) return;
        UsageEvents.LogEvent("Open Settings Controls", "Flip Controls");
        if (Z3KHelper.LevelLaunchCount == 0)
            UsageEvents.LogEvent("First GPlay Controls", "Controls", Profile.FlipControls ? "RHD" : "LHD");
    }

    public void OnReset()
    {
        Profile.ResetControls();
        if (BASliderButtonTextParent is not null)
            BASliderButtonTextParent.Color = Profile.BrakeOnSteer != 0 ? onColor : offColor;
        bool was = setByCode;
        setByCode = true;
        FillSliders();
        setByCode = was;
        RefreshCtrlLayout();
        OnVoiceVolume(false);
        OnMusicVolume(false);
        OnSoundVolume(false);
        OnBrakeAssist(false);
        InitMPH_KMH();
        UpdateControlScheme();
    }

    public void OnControlsTabClicked() { controlsTab?.SetActive(true); helpTab?.SetActive(false); }

    public void OnHelpTabClicked()
    {
        controlsTab?.SetActive(false);
        helpTab?.SetActive(true);
        UsageEvents.LogEvent("FTUE", "Tap How To Play");
    }

    public void OnSocialButton() => Services.SocialHelper.Instance.ShowAchievementsUI();

    public void OnPrivacyPolicy()
    {
        if (DeviceFacts.IsNetworkReachable) UsageEvents.LogEvent("Privacy Policy");
        else Z3KHelper.NoNetwork();
    }

    public void OnBack() => Profile.Save();

    public void OnSensitivity() { }
    public void OnTilt() { }
    public void OnMetricSystem() { }
    public void OnGraphicsQuality(bool user) { }
    public void RefreshDots() { }
}

/// <summary>The rules of the settings screens, apart from any screen.</summary>
public static class OptionsRules
{
    public const float BrakeOnSteerFactor = 0.66f;

    /// <summary>A stored volume as a slider can show it: 0..1, with the default for a value that is no number.</summary>
    public static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0.8f;

    /// <summary>The pause slider's value as a brake-on-steer level: truncated toward zero, within OFF..HIGH.</summary>
    public static int BrakeLevel(float slider) =>
        float.IsFinite(slider) ? Math.Clamp((int)MathF.Truncate(slider), (int)Options.BAValue.OFF, (int)Options.BAValue.HIGH) : 1;

    /// <summary>The scheme after the options' scheme button: arrows and tilt swap; the rest step on and stay valid.</summary>
    public static InputType NextScheme(InputType t) => t switch
    {
        InputType.GyroTouchGas => InputType.TouchAll,
        InputType.TouchAll => InputType.GyroTouchGas,
        InputType.Controller => InputType.Keyboard,
        InputType.Keyboard => InputType.WheelTouchGas,
        _ => InputType.Controller,
    };

    /// <summary>
    /// The scheme after choosing manual gas: the arrows or tilt with automatic gas stay; a touch scheme otherwise
    /// becomes the wheel; a keyboard or game controller player keeps their scheme.
    /// </summary>
    public static InputType AfterManualGas(PlayerProfile p)
    {
        if (p.IsThisAuto(InputType.TouchAll)) return InputType.TouchAll;
        if (p.IsThisAuto(InputType.GyroTouchGas)) return InputType.GyroTouchGas;
        if (p.InputType is InputType.Keyboard or InputType.Controller) return p.InputType;
        return InputType.WheelTouchGas;
    }

    /// <summary>Gives the player's car in a running race the stored brake-on-steer level; outside a race nothing.</summary>
    public static void ApplyBrakeOnSteer()
    {
        if (GameLogic.Instance?.PlayerVehicle is { } driver)
            driver.SetBoS(PlayerProfile.Instance.BrakeOnSteer * BrakeOnSteerFactor);
    }
}
