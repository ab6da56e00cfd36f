/*
 * Feeds sound files into the mix. ClipData.Load finds a path in a locked cache, or opens the file
 * and either decodes it whole or notes only its facts. Each FileSource plays one clip at its own
 * position: Render reads around it, from the shared samples or from a sliding window that
 * EnsureWindow refills through the source's own decoder, and Advance then moves on, wraps or
 * finishes. A new source is marked finished, so it renders silence until started, and Dispose
 * closes its decoder.
 */
namespace Ridgerunner.Engine.Audio.Sources;

/// <summary>
/// A sound file's facts and, for short files, its whole decoded content (shared by every player).
/// Longer files keep only their path and are decoded piece by piece while they play.
/// </summary>
[StaticsResetBy(typeof(AudioEngine))]
internal sealed class ClipData
{
    /// <summary>Files up to this long are decoded once and kept; longer ones stream.</summary>
    public const float MaxDecodedSeconds = 12f;

    public required string Name { get; init; }
    public string? Path { get; init; }
    public int Channels { get; init; }
    public int SampleRate { get; init; }
    public long Frames { get; init; }
    /// <summary>
    /// Interleaved at the clip's own rate. Sources playing the clip read this same array, so it
    /// must not be changed after loading.
    /// </summary>
    public float[]? Samples { get; init; }
    public bool Streamed => Samples is null;

    /// <summary>
    /// Keyed by full path, case included. A null entry records a failed load, so the file is not
    /// tried again until the cache is cleared.
    /// </summary>
    private static readonly Dictionary<string, ClipData?> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// Sources that already hold a clip keep it; only later loads read the file again.
    /// </summary>
    internal static void ClearCache() { lock (Cache) Cache.Clear(); }

    /// <summary>The clip at a full file path; null (logged once per path) when missing or unreadable.</summary>
    public static ClipData? Load(string fullPath, string displayName)
    {
        // Held during decoding too, so two threads asking for the same file decode it once; loads
        // of other files wait meanwhile.
        lock (Cache)
        {
            if (Cache.TryGetValue(fullPath, out var known)) return known;
            ClipData? clip = null;
            if (!File.Exists(fullPath)) AudioEngine.LogOnce("file:" + fullPath, $"Sound file missing: {displayName}; it stays silent");
            else
            {
                try
                {
                    using var d = Decoders.Open(fullPath);
                    // Compared in the file's own frames: at 44100 Hz the limit is 12 * 44100 =
                    // 529200.
                    if (d.TotalFrames <= MaxDecodedSeconds * d.SampleRate)
                        clip = Decode(displayName, fullPath, d);
                    else
                        clip = new ClipData { Name = displayName, Path = fullPath, Channels = d.Channels, SampleRate = d.SampleRate, Frames = d.TotalFrames };
                }
                catch (Exception e)
                {
                    AudioEngine.LogOnce("file:" + fullPath, $"Sound file could not be read: {displayName} ({e.Message}); it stays silent");
                    clip = null;
                }
            }
            Cache[fullPath] = clip;
            return clip;
        }
    }

    private static ClipData Decode(string name, string path, IAudioDecoder d)
    {
        // The announced length only sizes the list, which grows if the file turns out longer.
        var list = new List<float>((int)Math.Max(0, d.TotalFrames) * d.Channels + 16);
        var buf = new float[4096 * d.Channels];
        while (true)
        {
            int n = d.Read(buf, 0, 4096);
            if (n <= 0) break;
            for (int i = 0; i < n * d.Channels; i++) list.Add(buf[i]);
        }
        var samples = list.ToArray();
        // Frames comes from what was really decoded, not from the announced length, so a position
        // below Frames lies inside Samples.
        return new ClipData { Name = name, Path = path, Channels = d.Channels, SampleRate = d.SampleRate, Frames = samples.Length / d.Channels, Samples = samples };
    }
}

/// <summary>Plays a clip, resampled to the mix rate and by pitch (linear interpolation), once or looping.</summary>
internal sealed class FileSource : SoundSource
{
    private const int WindowFrames = 8192;

    private readonly ClipData clip;
    private readonly int channels;
    private readonly float[]? window;   // streamed clips: decoded frames [windowStart, windowStart + windowCount)
    /// <summary>
    /// Opened by EnsureWindow when first needed and kept across restarts; clips decoded whole never
    /// use it.
    /// </summary>
    private IAudioDecoder? decoder;
    /// <summary>
    /// decoderFrame is the next frame the decoder will deliver. When it equals the end of the
    /// window, reading can go on without a seek.
    /// </summary>
    private long windowStart, decoderFrame;
    private int windowCount;
    private long frames;                 // known length; a stream may turn out shorter
    /// <summary>
    /// Counted in clip frames, not mix frames; the fraction is the place between two neighbouring
    /// frames.
    /// </summary>
    private double position;

    private readonly bool authoredLoop;

    public bool Loop { get; set; }

    /// <summary>
    /// Null returns to the loop setting given to the constructor.
    /// </summary>
    public override void SetLoopOverride(bool? loop) => Loop = loop ?? authoredLoop;

    public FileSource(ClipData clip, bool loop)
    {
        this.clip = clip;
        channels = clip.Channels;
        Loop = authoredLoop = loop;
        frames = clip.Frames;
        if (clip.Streamed) window = new float[WindowFrames * channels];
        Finished = true;
    }

    public override bool Stereo => channels == 2;
    public override bool Finite => !Loop;

    public override void Start(int seed, ReadOnlySpan<float> inputs)
    {
        base.Start(seed, inputs);
        position = 0;
        // An empty window makes the next EnsureWindow seek, wherever the decoder was left.
        windowCount = 0;
        windowStart = 0;
        // An empty decoded clip ends at once; a stream without frames is ended by Render.
        if (frames <= 0 && !clip.Streamed) Finished = true;
    }

    public override void Render(Span<float> buffer, int count, float pitch, ReadOnlySpan<float> inputs)
    {
        // Clip frames per output frame: a clip at half the mix rate moves 0.5 at pitch 1 and 1 at
        // pitch 2.
        double step = (double)clip.SampleRate / AudioEngine.SampleRate * pitch;
        var samples = clip.Samples;
        for (int i = 0; i < count; i++)
        {
            // The rest of the buffer is still written, as silence, so no old samples stay in it.
            if (Finished || frames <= 0) { Silence(buffer, i); Finished = true; continue; }
            long i0 = (long)position;
            float frac = (float)(position - i0);
            // Position 10.25 blends frames 10 and 11 with weight 0.25. After the last frame comes
            // frame 0 in a loop, and otherwise the last frame again.
            long i1 = i0 + 1 < frames ? i0 + 1 : (Loop ? 0 : i0);
            if (samples is not null)
            {
                if (channels == 1)
                {
                    float a = samples[i0], b = samples[i1];
                    buffer[i] = a + (b - a) * frac;
                }
                else
                {
                    float l0 = samples[2 * i0], l1 = samples[2 * i1], r0 = samples[2 * i0 + 1], r1 = samples[2 * i1 + 1];
                    buffer[2 * i] = l0 + (l1 - l0) * frac;
                    buffer[2 * i + 1] = r0 + (r1 - r0) * frac;
                }
            }
            else
            {
                // At the stream's real end one silent frame goes out, then a one-shot finishes and
                // a loop restarts at 0. After a read error frames is 0, so the next pass ends a
                // loop as well.
                if (!EnsureWindow(i0)) { Silence(buffer, i); if (!Loop) { Finished = true; continue; } position = 0; continue; }
                int w0 = (int)(i0 - windowStart);
                // If the second frame is not in the window, as at its end or where a loop wraps to
                // 0, the first stands in for it. Both bounds are tested because a wrapped i1 lies
                // before the window.
                int w1 = i1 - windowStart < windowCount && i1 >= windowStart ? (int)(i1 - windowStart) : w0;
                if (channels == 1)
                {
                    float a = window![w0], b = window[w1];
                    buffer[i] = a + (b - a) * frac;
                }
                else
                {
                    float l0 = window![2 * w0], l1 = window[2 * w1], r0 = window[2 * w0 + 1], r1 = window[2 * w1 + 1];
                    buffer[2 * i] = l0 + (l1 - l0) * frac;
                    buffer[2 * i + 1] = r0 + (r1 - r0) * frac;
                }
            }
            Advance(step);
        }
    }

    public override void Skip(int count, float pitch, ReadOnlySpan<float> inputs)
    {
        if (Finished) return;
        // Moves the whole block at once without decoding; a streamed clip catches up when it is
        // next rendered.
        Advance((double)clip.SampleRate / AudioEngine.SampleRate * pitch * count);
    }

    private void Advance(double by)
    {
        position += by;
        if (position < frames) return;
        // The remainder is taken because a long Skip can pass the end several times: with 100
        // frames, 250.5 becomes 50.5.
        if (Loop && frames > 0) position %= frames;
        else Finished = true;
    }

    private void Silence(Span<float> buffer, int i)
    {
        if (channels == 1) buffer[i] = 0f;
        else { buffer[2 * i] = 0f; buffer[2 * i + 1] = 0f; }
    }

    /// <summary>Makes sure frame f is decoded; false when the stream has no such frame (its real end).</summary>
    private bool EnsureWindow(long f)
    {
        if (f >= windowStart && f < windowStart + windowCount) return true;
        try
        {
            if (decoder is null) { decoder = Decoders.Open(clip.Path!); decoderFrame = 0; }
            // Reads straight on when f is less than half a window past the end and the decoder
            // stands exactly there. With frames 0 to 8191 held, asking for 8192 keeps 8191 and
            // fills up to 16382.
            if (f >= windowStart && f < windowStart + windowCount + WindowFrames / 2 && decoderFrame == windowStart + windowCount && windowCount > 0)
            {
                // Keep the last frame for interpolation, then read on.
                int keep = Math.Min(windowCount, 1);
                Array.Copy(window!, (windowCount - keep) * channels, window!, 0, keep * channels);
                windowStart += windowCount - keep;
                windowCount = keep;
            }
            else
            {
                // A first read, a restart, a loop back or a long jump starts a new window at f.
                decoder.Seek(f);
                decoderFrame = f;
                windowStart = f;
                windowCount = 0;
            }
            while (windowCount < WindowFrames)
            {
                // One read may return less than the space left, so repeat until the window is full
                // or the stream ends.
                int n = decoder.Read(window!, windowCount * channels, WindowFrames - windowCount);
                if (n <= 0) break;
                windowCount += n;
                decoderFrame += n;
            }
            if (f < windowStart + windowCount) return true;
            // The stream ended before its announced length.
            frames = Math.Min(frames, windowStart + windowCount);
            // With frames now cut to the end just found, later passes wrap or finish there without
            // coming back here.
            return false;
        }
        catch (Exception e)
        {
            AudioEngine.LogOnce("stream:" + clip.Path, $"Sound file could not be streamed: {clip.Name} ({e.Message})");
            // Silences this source for good, since Start does not restore the length; the shared
            // clip is unchanged.
            frames = 0;
            return false;
        }
    }

    public override void Dispose()
    {
        decoder?.Dispose();
        // Makes a second Dispose do nothing; rendering past the window after this would open the
        // file again.
        decoder = null;
    }
}
