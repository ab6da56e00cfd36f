using Ridgerunner.Engine.Audio;

namespace Ridgerunner.Race;

/// <summary>
/// Interface sounds of the race. The race flow passes the cue numbers (35 pick-up, 45 checkpoint or gate,
/// 55 knock-out, 65 race over); the announcer and the checkpoint chime already say all of them, so the cues stay
/// silent and are only counted, which lets tests see the flow asked for them.
/// </summary>
public class MenuSound : Component
{
    /// <summary>Every cue asked for, in order.</summary>
    public event Action<float>? PlayRequested;

    public void PlayEvent(float value) => PlayRequested?.Invoke(value);
}

/// <summary>Engine sound values of a car; the car's own sound code drives the engine, so its moments stay empty.</summary>
public class SoundControl : Component
{
    public float rpm, throttle, gearShift, exhaust;
}

/// <summary>
/// A spare looping clip player, keyed by object and sound name ("Sound/" + name resources); the game plays its
/// sounds through events and does not use it.
/// </summary>
public class SoundController_CSF : Component
{
    public static SoundController_CSF? instance;
    public Dictionary<string, AudioSource> audioList = new();

    static SoundController_CSF() => StaticState.Register(typeof(SoundController_CSF), () => instance = null);

    protected override void Awake()
    {
        instance = this;
        if (Transform.Parent is null) DontDestroyOnLoad(GameObject);
    }

    public void SetSoundValue(GameObject target, string name, float volume, float pitch)
    {
        if (!target.Alive()) return;
        string key = target.Name + "_" + name;
        if (!audioList.TryGetValue(key, out var player) || !player.Alive())
        {
            var holder = new GameObject("Audio_" + name);
            holder.Transform.SetParent(target.Transform, false);
            player = holder.AddComponent<AudioSource>();
            player.Clip = AudioClip.Load("Sound/" + name);
            player.Loop = true;
            player.Play();
            audioList[key] = player;
        }
        player.Volume = volume;
        player.Pitch = pitch;
    }

    public void Clear() => audioList.Clear();

    public void Set3D() { }
}
