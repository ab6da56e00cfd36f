using Ridgerunner.Engine.Audio.Sources;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Engine.Audio;

/// <summary>A sound for the plain clip player: a WAV or OGG file from the content folder, or samples made in code.</summary>
public sealed class AudioClip
{
    internal ClipData Data { get; }
    private EventDefinition? definition;

    private AudioClip(ClipData data) { Data = data; }

    public string Name => Data.Name;
    public int Channels => Data.Channels;
    public int Frequency => Data.SampleRate;
    /// <summary>Length in frames.</summary>
    public long Samples => Data.Frames;
    public float Length => Data.SampleRate > 0 ? Data.Frames / (float)Data.SampleRate : 0f;

    /// <summary>
    /// Loads a clip by resource name ("Sound/wind", with or without ".ogg"/".wav"); null, logged once, when it
    /// is missing or unreadable. Short files are decoded once and shared; long ones stream while they play.
    /// </summary>
    public static AudioClip? Load(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) { AudioEngine.LogOnce("clip:", "Sound clip name is empty"); return null; }
        string? full = null;
        foreach (var candidate in new[] { name, name + ".ogg", name + ".wav" })
        {
            var p = Resources.Resolve(candidate);
            if (p is not null && (p.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))) { full = p; break; }
        }
        if (full is null) { AudioEngine.LogOnce("clip:" + name, $"Sound clip not found: {name}"); return null; }
        var data = ClipData.Load(full, name);
        return data is null ? null : new AudioClip(data);
    }

    /// <summary>A clip from interleaved samples (mono or stereo).</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        var copy = (float[])samples.Clone();
        return new AudioClip(new ClipData { Name = name, Channels = channels, SampleRate = frequency, Frames = copy.Length / channels, Samples = copy });
    }

    /// <summary>The one-layer event a clip player plays this clip through.</summary>
    internal EventDefinition Definition => definition ??= new EventDefinition
    {
        Path = "clip:" + Name,
        BusPath = AudioEngine.SfxBusPath,
        Layers = new[]
        {
            new LayerDefinition { Description = "clip " + Name, Create = () => new FileSource(Data, loop: false) },
        },
    };
}
