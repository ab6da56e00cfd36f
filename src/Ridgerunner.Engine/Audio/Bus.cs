namespace Ridgerunner.Engine.Audio;

/// <summary>
/// A group of events mixed together with one volume: "bus:/" is the master, and every event plays through
/// one of "bus:/SFX", "bus:/Music", "bus:/Voice" (or a bus its definitions declare). The options screens set
/// these volumes. A bus asked for by an unknown path is a detached stand-in: setting it changes nothing.
/// </summary>
public sealed class Bus
{
    private float volume = 1f;

    internal Bus(string path, bool valid)
    {
        Path = path;
        IsValid = valid;
    }

    public string Path { get; }
    public bool IsValid { get; }

    /// <summary>Linear gain, 0 and up (1 as mixed). Values that are not numbers are ignored.</summary>
    public float Volume
    {
        get => volume;
        set { if (float.IsFinite(value)) volume = MathF.Max(0f, value); }
    }

    public bool Mute { get; set; }

    internal float[] Buffer { get; } = new float[AudioEngine.BlockFrames * 2];
    internal float LastGain = 1f;
    internal float TargetGain => Mute ? 0f : volume;

    public override string ToString() => Path;
}
