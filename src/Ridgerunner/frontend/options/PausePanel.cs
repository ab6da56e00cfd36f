using System.Globalization;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// The settings on the race's pause panel: effects and music volumes and the brake-on-steer level, which reaches
/// the player's car at once. It never saves: the next profile save takes the values along.
/// </summary>
public class PausePanel : Component
{
    public Slider? sfxSlider, MusicSlider, steeringBrake;
    public bool setByCode;

    private static PlayerProfile Profile => PlayerProfile.Instance;

    protected override void OnEnable()
    {
        Services.TivroSdk.Instance.ShowInterstitial();
        setByCode = true;
        var p = Profile;
        p.SFXVolume = OptionsRules.Volume(p.SFXVolume);
        p.MusicVolume = OptionsRules.Volume(p.MusicVolume);
        if (sfxSlider is not null) sfxSlider.Value = p.SFXVolume;
        if (MusicSlider is not null) MusicSlider.Value = p.MusicVolume;
        if (steeringBrake is not null) steeringBrake.Value = p.BrakeOnSteer;
        setByCode = false;
        RefreshScheme();
    }

    private bool Reports(bool user) => user && !setByCode;

    public void OnSoundVolume(bool user)
    {
        if (sfxSlider is not null) Profile.SFXVolume = OptionsRules.Volume(sfxSlider.Value);
        if (Reports(user)) UsageEvents.LogEvent("SFX");
    }

    public void OnMusicVolume(bool user)
    {
        if (MusicSlider is not null) Profile.MusicVolume = OptionsRules.Volume(MusicSlider.Value);
        if (Reports(user)) UsageEvents.LogEvent("Music");
    }

    public void OnBrakeAssist(bool user)
    {
        int level = OptionsRules.BrakeLevel(steeringBrake?.Value ?? Profile.BrakeOnSteer);
        Log.Info("SSSSSSSSSSSSSSSSSSSS: " + level.ToString(CultureInfo.InvariantCulture));
        Profile.BrakeOnSteer = level;
        OptionsRules.ApplyBrakeOnSteer();
        if (Reports(user)) UsageEvents.LogEvent("Brake on Steer");
    }

    /// <summary>The scheme in use: its picture, its name and how it drives.</summary>
    public Image? schemePicture;
    public Text? schemeName, schemeHint;

    /// <summary>Shows the player's control scheme on the panel (the options may have changed it since the last pause).</summary>
    public void RefreshScheme()
    {
        var scheme = Profile.InputType;
        if (schemePicture is not null) schemePicture.Sprite = Pictures.TryGet("Schemes/" + scheme);
        var (nameId, nameFallback) = SchemeName(scheme);
        if (schemeName is not null) LocalizedText.Bind(schemeName, nameId, nameFallback, MenuUi.Upper);
        var (hintId, hintFallback) = SchemeHint(scheme);
        if (schemeHint is not null) LocalizedText.Bind(schemeHint, hintId, hintFallback);
    }

    public static (string Id, string Fallback) SchemeName(InputType t) => t switch
    {
        InputType.Keyboard => ("options.input.keyboard", "KEYBOARD"),
        InputType.Controller => ("options.input.controller", "CONTROLLER"),
        InputType.GyroTouchGas => ("options.input.tilt", "TILT"),
        InputType.WheelTouchGas => ("options.input.wheel", "WHEEL"),
        _ => ("options.input.touch", "TOUCH"),
    };

    public static (string Id, string Fallback) SchemeHint(InputType t) => t switch
    {
        InputType.Keyboard => ("options.pause.keyboard", "W / Up: accelerate\nS / Down: brake, reverse\nA D / Left Right: steer\nSpace: handbrake\nR: back on the track"),
        InputType.Controller => ("options.pause.controller", "Right trigger: accelerate\nLeft trigger: brake\nLeft stick: steer\nA: handbrake\nY: back on the track"),
        _ => ("options.pause.touch", "Drive with the controls on the screen; the options change the scheme."),
    };

    /// <summary>
    /// Adds the settings to a race's pause panel: a card with the control scheme in the upper left and one with the
    /// three sliders in the upper right, both clear of the centre column (title, resume and the leave buttons) at
    /// every window shape from 4:3 on.
    /// </summary>
    public static PausePanel Attach(GameObject panel)
    {
        var pause = panel.AddComponent<PausePanel>();
        var size = new System.Numerics.Vector2(CardWidth, 300f);

        var controls = UiFactory.CreatePanel(panel.Transform, "SchemeCard", UiStyle.PanelDeep);
        controls.RaycastTarget = false;
        controls.RectTransform.Anchor(TextAnchor.UpperLeft, new System.Numerics.Vector2(CardInset, -CardInset), size);
        var heading = MenuUi.Label(controls.Transform, "SchemeHeading", "options.controls", "Controls", UiStyle.SmallSize, TextAnchor.MiddleLeft, UiStyle.Accent, MenuUi.Upper);
        heading.RectTransform.StretchTop(30, 16, 10);
        pause.schemePicture = UiFactory.CreateImage(controls.Transform, "SchemePicture", null, Color.White);
        pause.schemePicture.PreserveAspect = true;
        pause.schemePicture.RaycastTarget = false;
        pause.schemePicture.RectTransform.Anchor(TextAnchor.UpperLeft, new System.Numerics.Vector2(16, -46), new System.Numerics.Vector2(56, 56));
        pause.schemeName = UiFactory.CreateText(controls.Transform, "SchemeName", "", UiStyle.BodySize, TextAnchor.MiddleLeft);
        pause.schemeName.Bold = true;
        pause.schemeName.BestFit = true;
        pause.schemeName.MinSize = 14f;
        pause.schemeName.RectTransform.Anchor(TextAnchor.UpperLeft, new System.Numerics.Vector2(84, -46), new System.Numerics.Vector2(CardWidth - 100, 56));
        pause.schemeHint = UiFactory.CreateText(controls.Transform, "SchemeHint", "", 17f, TextAnchor.UpperLeft, UiStyle.TextMuted);
        pause.schemeHint.Wrap = true;
        pause.schemeHint.BestFit = true;
        pause.schemeHint.MinSize = 11f;
        pause.schemeHint.MaxSize = 17f;
        pause.schemeHint.RectTransform.Stretch(new RectOffset(16, 12, 112, 12));

        var settings = UiFactory.CreatePanel(panel.Transform, "SettingsCard", UiStyle.PanelDeep);
        settings.RaycastTarget = false;
        settings.RectTransform.Anchor(TextAnchor.UpperRight, new System.Numerics.Vector2(-CardInset, -CardInset), size);
        Slider Row(string name, string id, string fallback, int row, float max, bool whole)
        {
            float top = 12f + row * 94f;
            var label = MenuUi.Label(settings.Transform, name + "Label", id, fallback, UiStyle.SmallSize, TextAnchor.MiddleLeft, null, MenuUi.Upper);
            label.RectTransform.StretchTop(30, 16, top);
            var slider = UiFactory.CreateSlider(settings.Transform, name);
            slider.MinValue = 0f;
            slider.MaxValue = max;
            slider.WholeNumbers = whole;
            slider.RectTransform.StretchTop(UiStyle.SliderHeight, 16, top + 36);
            return slider;
        }
        pause.sfxSlider = Row("sfxSlider", "options.sfx", "EFFECTS", 0, 1f, false);
        pause.MusicSlider = Row("MusicSlider", "options.music", "MUSIC", 1, 1f, false);
        pause.steeringBrake = Row("steeringBrake", "options.brakeonsteer", "BRAKE ASSIST", 2, (float)Options.BAValue.HIGH, true);
        pause.sfxSlider.OnValueChanged.AddListener(_ => pause.OnSoundVolume(true));
        pause.MusicSlider.OnValueChanged.AddListener(_ => pause.OnMusicVolume(true));
        pause.steeringBrake.OnValueChanged.AddListener(_ => pause.OnBrakeAssist(true));

        // The panel covers the race and takes every click; keys and pad stay on it too (the race's own buttons
        // under it would otherwise be the nearest thing above the resume button).
        var scope = panel.GetComponent<NavigationScope>() ?? panel.AddComponent<NavigationScope>();
        scope.Modal = true;
        scope.DefaultSelection ??= panel.Transform.Find("Resume")?.GetComponent<Button>();
        return pause;
    }

    /// <summary>The cards' width and their distance from the panel's corners, in canvas units.</summary>
    public const float CardWidth = 230f, CardInset = 20f;
}
