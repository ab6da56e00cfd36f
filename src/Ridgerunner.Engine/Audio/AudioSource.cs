namespace Ridgerunner.Engine.Audio;

/// <summary>
/// A plain clip player on a scene object: plays its <see cref="Clip"/> once or looping, with volume and
/// pitch, through the effects bus (not placed in the world). Stops when disabled, frees its sound when
/// destroyed. A missing clip makes Play do nothing.
/// </summary>
public sealed class AudioSource : Component
{
    private EventInstance instance;
    private AudioClip? clip;
    private float volume = 1f, pitch = 1f;
    private bool loop;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            instance.Stop();
            instance.Release();
            instance = default;
            clip = value;
        }
    }

    public float Volume
    {
        get => volume;
        set { if (float.IsFinite(value)) { volume = Math.Clamp(value, 0f, 1f); instance.SetVolume(volume); } }
    }

    public float Pitch
    {
        get => pitch;
        set { if (float.IsFinite(value)) { pitch = Math.Clamp(value, 0.01f, 16f); instance.SetPitch(pitch); } }
    }

    public bool Loop
    {
        get => loop;
        set { loop = value; AudioEngine.Find(instance)?.SetLoop(value); }
    }

    public bool IsPlaying => instance.GetPlaybackState() is PlaybackState.Playing or PlaybackState.Starting;

    public void Play()
    {
        if (clip is null) return;
        if (!instance.IsValid) instance = AudioEngine.Create(clip.Definition);
        instance.SetVolume(volume);
        instance.SetPitch(pitch);
        AudioEngine.Find(instance)?.SetLoop(loop);
        instance.Start();
    }

    public void Stop() => instance.Stop();

    protected override void OnDisable() => instance.Stop();

    protected override void OnDestroy()
    {
        instance.Stop();
        instance.Release();
        instance = default;
    }

    protected override void OnCloned(Component original) => instance = default;
}
