using Ridgerunner.Engine.Audio;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Race;

/// <summary>
/// One looping ambience (wind) at the camera, or at its own object when <see cref="Static"/>. It fades out over two
/// seconds of real time while the race is paused or over, and back in with game time. Outside a race (no race
/// controller) it simply plays at the player's effects level.
/// </summary>
public class AmbientSondEmitter : Component
{
    public const float FadeRate = 0.5f;

    public bool Static;
    public float volume = 1f;
    public string Sound_event = "";
    public string Sound_event_parameter = "";
    public float Sound_event_parameter_value = 1f;
    public EventInstance AmbientEvent;
    public EventParameter eventParameter;

    protected override void Start()
    {
        volume = PlayerProfile.Instance.SFXVolume;
        InitSounds();
    }

    public void InitSounds()
    {
        if (string.IsNullOrEmpty(Sound_event) || string.IsNullOrEmpty(Sound_event_parameter)) return;
        if (!AmbientEvent.IsValid) AmbientEvent = SoundManager.CreateEvent(Sound_event);
        if (AmbientEvent.IsValid)
        {
            AmbientEvent.Start();
            eventParameter = AmbientEvent.GetParameter(Sound_event_parameter);
        }
    }

    protected override void Update()
    {
        var state = GameLogic.Instance?.GameState ?? GameState.Racing;
        if (state is GameState.Paused or GameState.Ended) volume -= FadeRate * Time.UnscaledDeltaTime;
        else volume += FadeRate * Time.DeltaTime;
        volume = Math.Clamp(volume, 0f, MathF.Max(0f, PlayerProfile.Instance.SFXVolume));

        if (!AmbientEvent.IsValid) return;
        if (eventParameter.IsValid) eventParameter.SetValue(Sound_event_parameter_value);
        if (Static) AmbientEvent.Set3DAttributes(Transform);
        else if (Camera.Main is { } c && c.Alive()) AmbientEvent.Set3DAttributes(c.Transform);
        AmbientEvent.SetVolume(volume);
    }

    protected override void OnDestroy()
    {
        if (AmbientEvent.IsValid)
        {
            AmbientEvent.Stop(StopMode.Immediate);
            AmbientEvent.Release();
        }
        AmbientEvent = default;
    }
}
