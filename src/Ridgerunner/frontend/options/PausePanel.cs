using System.Globalization;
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

    /// <summary>Adds the three sliders to a race's pause panel, under its title and above its resume button.</summary>
    public static PausePanel Attach(GameObject panel)
    {
        var pause = panel.AddComponent<PausePanel>();
        Slider Row(string name, string id, string fallback, float y, float max, bool whole)
        {
            var label = UiFactory.CreateText(panel.Transform, name + "Label", Locale.Get(id));
            label.Alignment = TextAnchor.MiddleRight;
            label.RectTransform.Anchor(TextAnchor.MiddleCenter, new System.Numerics.Vector2(-200f, y), new System.Numerics.Vector2(300f, 50f));
            var slider = UiFactory.CreateSlider(panel.Transform, name);
            slider.MinValue = 0f;
            slider.MaxValue = max;
            slider.WholeNumbers = whole;
            slider.RectTransform.Anchor(TextAnchor.MiddleCenter, new System.Numerics.Vector2(120f, y), new System.Numerics.Vector2(320f, 40f));
            return slider;
        }
        pause.sfxSlider = Row("sfxSlider", "options.sfx", "EFFECTS", -110f, 1f, false);
        pause.MusicSlider = Row("MusicSlider", "options.music", "MUSIC", -170f, 1f, false);
        pause.steeringBrake = Row("steeringBrake", "options.brakeonsteer", "BRAKE ASSIST", -230f, (float)Options.BAValue.HIGH, true);
        pause.sfxSlider.OnValueChanged.AddListener(_ => pause.OnSoundVolume(true));
        pause.MusicSlider.OnValueChanged.AddListener(_ => pause.OnMusicVolume(true));
        pause.steeringBrake.OnValueChanged.AddListener(_ => pause.OnBrakeAssist(true));
        return pause;
    }
}
