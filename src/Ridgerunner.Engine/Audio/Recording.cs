using Ridgerunner.Engine.Audio.Sources;

namespace Ridgerunner.Engine.Audio;

/// <summary>
/// Interleaved stereo samples that grow as blocks are mixed: what a <see cref="AudioRecorder"/> or an
/// <see cref="AudioTap"/> has heard so far. <see cref="StartFrame"/> is the mixer's frame count when it began,
/// so two recordings of the same run can be lined up.
/// </summary>
public class SampleLog
{
    private float[] data = new float[AudioEngine.SampleRate * 2];
    private int count;

    internal SampleLog(long startFrame) => StartFrame = startFrame;

    public long StartFrame { get; }
    /// <summary>Stereo frames held.</summary>
    public int Frames => count / 2;
    public double Seconds => Frames / (double)AudioEngine.SampleRate;

    /// <summary>The samples so far, interleaved left, right (a view; it is not copied).</summary>
    public ReadOnlySpan<float> Samples => data.AsSpan(0, count);

    /// <summary>One channel (0 left, 1 right) as a new array.</summary>
    public float[] Channel(int channel)
    {
        var c = new float[Frames];
        for (int i = 0; i < c.Length; i++) c[i] = data[2 * i + channel];
        return c;
    }

    /// <summary>Left and right averaged, as a new array.</summary>
    public float[] Mono()
    {
        var c = new float[Frames];
        for (int i = 0; i < c.Length; i++) c[i] = 0.5f * (data[2 * i] + data[2 * i + 1]);
        return c;
    }

    internal void Append(ReadOnlySpan<float> stereo)
    {
        if (count + stereo.Length > data.Length)
        {
            long size = Math.Max((long)data.Length * 2, count + stereo.Length);
            if (size > Array.MaxLength) throw new InvalidOperationException("the recording is too long to hold");
            Array.Resize(ref data, (int)size);
        }
        stereo.CopyTo(data.AsSpan(count));
        count += stereo.Length;
    }

    /// <summary>Writes the samples as a 16-bit stereo WAV file (replacing the file only once it is complete).</summary>
    public void WriteWav(string path) => WavFile.Write(path, Samples, 2, AudioEngine.SampleRate);
}

/// <summary>
/// Listens to one part of the mix while it is mixed: a bus (its sound after its own volume, before the master's) or
/// one event instance (its sound after its volume and 3D placement, before its bus). An instance's tap goes silent
/// when the instance is freed. Taps are for tools and tests; the mix itself is unchanged by them.
/// </summary>
public sealed class AudioTap : SampleLog
{
    internal AudioTap(string name, long startFrame) : base(startFrame) => Name = name;

    /// <summary>The bus path or the event path it listens to.</summary>
    public string Name { get; }
    internal Bus? Bus;
    internal Voice? Voice;
    internal readonly float[] Block = new float[AudioEngine.BlockFrames * 2];
    internal bool Removed;
}

/// <summary>
/// The headless backend's recording output: installed as <see cref="AudioEngine.Output"/>, it mixes every frame's
/// real time into memory, so a run without a sound device can be heard afterwards (as a WAV file) and measured.
/// Disposing it takes it out again.
/// </summary>
public sealed class AudioRecorder : SampleLog, IAudioOutput, IDisposable
{
    private readonly float[] block = new float[AudioEngine.BlockFrames * 2];
    private double pending;

    private AudioRecorder() : base(AudioEngine.FramesProcessed) { }

    /// <summary>Starts recording: the recorder becomes the audio output from the next frame on.</summary>
    public static AudioRecorder Start()
    {
        var r = new AudioRecorder();
        AudioEngine.Output = r;
        return r;
    }

    public void Pump()
    {
        pending += Time.UnscaledDeltaTime * (double)AudioEngine.SampleRate;
        int frames = (int)pending;
        pending -= frames;
        while (frames > 0)
        {
            int n = Math.Min(AudioEngine.BlockFrames, frames);
            AudioEngine.Mix(block, n);
            Append(block.AsSpan(0, n * 2));
            frames -= n;
        }
    }

    public void Dispose()
    {
        if (ReferenceEquals(AudioEngine.Output, this)) AudioEngine.Output = null;
    }
}

/// <summary>Writes PCM WAV files.</summary>
public static class WavFile
{
    /// <summary>
    /// Interleaved float samples (−1..1; beyond is clipped) as 16-bit PCM. The file is written beside the target
    /// and moved over it when complete, so a failed write never leaves half a file under the name.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        int frames = interleaved.Length / channels;
        long dataBytes = (long)frames * channels * 2;
        if (dataBytes > uint.MaxValue - 36) throw new ArgumentException("too long for a WAV file", nameof(interleaved));
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = full + ".part";
        try
        {
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 65536))
            using (var w = new BinaryWriter(f))
            {
                w.Write("RIFF"u8);
                w.Write((uint)(36 + dataBytes));
                w.Write("WAVE"u8);
                w.Write("fmt "u8);
                w.Write(16u);
                w.Write((ushort)1);
                w.Write((ushort)channels);
                w.Write((uint)sampleRate);
                w.Write((uint)(sampleRate * channels * 2));
                w.Write((ushort)(channels * 2));
                w.Write((ushort)16);
                w.Write("data"u8);
                w.Write((uint)dataBytes);
                for (int i = 0; i < frames * channels; i++)
                {
                    float x = interleaved[i];
                    if (!float.IsFinite(x)) x = 0f;
                    w.Write((short)MathF.Round(Math.Clamp(x, -1f, 1f) * 32767f));
                }
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }

    /// <summary>Reads a WAV file back as interleaved floats with its channel count and rate (for tools and tests).</summary>
    public static (float[] Samples, int Channels, int SampleRate) Read(string path)
    {
        using var d = Decoders.Open(path);
        var all = new float[d.TotalFrames * d.Channels];
        int done = 0;
        while (done < d.TotalFrames)
        {
            int n = d.Read(all, done * d.Channels, (int)Math.Min(4096, d.TotalFrames - done));
            if (n <= 0) break;
            done += n;
        }
        return (all, d.Channels, d.SampleRate);
    }
}
