using Ridgerunner.Engine.Audio;

namespace Ridgerunner.Race;

/// <summary>
/// The scene's sound manager ("soundmanager"): the one place that turns an event path into a new event instance.
/// It is kept across scene loads; every race scene brings its own, and the newest takes over so kept managers never
/// pile up in the kept objects.
/// </summary>
public class SoundManager : Component
{
    private static SoundManager? instance;

    /// <summary>The newest manager, or null when none is alive.</summary>
    public static SoundManager? Instance => instance.Alive() ? instance : null;

    static SoundManager() => StaticState.Register(typeof(SoundManager), () => instance = null);

    protected override void Awake()
    {
        var previous = instance;
        instance = this;
        if (Transform.Parent is null)
        {
            DontDestroyOnLoad(GameObject);
            if (previous.Alive() && previous!.GameObject != GameObject) Destroy(previous.GameObject);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A new instance of the event at path; an unknown path gives an instance that is not valid.</summary>
    public EventInstance GetEvent(string path) => AudioEngine.CreateInstance(path ?? "");

    /// <summary>A new instance through the live manager, or straight from the audio engine when there is none.</summary>
    public static EventInstance CreateEvent(string path) =>
        Instance is { } m ? m.GetEvent(path) : AudioEngine.CreateInstance(path ?? "");

    /// <summary>The race and the menu ask for music here; the scenes' music emitters already play it.</summary>
    public void PlayRandomMusicFromPool() { }
}
