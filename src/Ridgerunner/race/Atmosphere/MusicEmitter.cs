using Ridgerunner.Engine.Audio;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Race;

/// <summary>
/// Plays one music track per scene. The track is the first one (<see cref="Static"/>), a random one (the player's
/// random-music choice) or the next in rotation after the one played last; a race start chooses afresh. The volume
/// follows the player's music level every frame, so the options apply at once.
/// </summary>
public class MusicEmitter : Component
{
    public bool Static;
    public bool random;
    public string[] Sound_event = Array.Empty<string>();
    public string Sound_event_parameter = "";
    public float Sound_event_parameter_value = 1f;
    public EventInstance MusicEvent;
    public EventParameter eventParameter;

    private GameLogic? race;

    /// <summary>Index into <see cref="Sound_event"/> of the track playing, or -1.</summary>
    public int TrackIndex { get; private set; } = -1;

    protected override void Start()
    {
        InitSounds();
        race = GameLogic.Instance;
        if (race != null) race.GameStateChangedHandler += OnGameStateChanged;
    }

    protected override void OnDestroy()
    {
        if (race.Alive()) race!.GameStateChangedHandler -= OnGameStateChanged;
        race = null;
        DestroySounds();
    }

    public void OnGameStateChanged(GameState state)
    {
        // A listener can hear the same start twice (a repeated announcement): a track chosen this very frame stays.
        if (state == GameState.Starting && startedFrame != Time.FrameCount) InitSounds();
    }

    private int startedFrame = -1;

    public void InitSounds()
    {
        DestroySounds();
        var profile = PlayerProfile.Instance;
        random = profile.RandomMusic;
        if (Sound_event is not { Length: > 0 } || string.IsNullOrEmpty(Sound_event_parameter)) return;

        if (!MusicEvent.IsValid)
        {
            int count = Sound_event.Length, i;
            if (Static) i = 0;
            else if (random) i = Rng.Shared.Range(0, count);
            else
            {
                i = profile.LastTrackIndex + 1;
                if (i >= count || i < 0) i = 0;
                profile.LastTrackIndex = i;
            }
            TrackIndex = i;
            MusicEvent = SoundManager.CreateEvent(Sound_event[i] ?? "");
        }
        if (MusicEvent.IsValid)
        {
            MusicEvent.Start();
            MusicEvent.SetVolume(profile.MusicVolume);
            eventParameter = MusicEvent.GetParameter(Sound_event_parameter);
            startedFrame = Time.FrameCount;
        }
    }

    protected override void Update()
    {
        if (!MusicEvent.IsValid) return;
        if (eventParameter.IsValid) eventParameter.SetValue(Sound_event_parameter_value);
        if (Camera.Main is { } c && c.Alive()) MusicEvent.Set3DAttributes(c.Transform);
        MusicEvent.SetVolume(PlayerProfile.Instance.MusicVolume);
    }

    public void DestroySounds()
    {
        if (MusicEvent.IsValid)
        {
            MusicEvent.Stop(StopMode.Immediate);
            MusicEvent.Release();
        }
        MusicEvent = default;
        eventParameter = default;
        TrackIndex = -1;
    }
}
