/*
 * Holds two generators: an endless stereo wind and a mono test tone. The wind picks and eases a
 * gust value once per block, derives cutoffs and levels from it, and then filters fresh noise
 * sample by sample. The sine keeps a phase in cycles and a count of played frames, which ends it
 * when a length was set. Both get their settings through Prepare and reset their running state in
 * Start.
 */
namespace Ridgerunner.Engine.Audio.Sources;

/// <summary>
/// Wind over open ground, in stereo: two decorrelated noise beds whose colour and level follow slow random
/// gusts, with a faint whistle on strong gusts. Input: wind (0..1), the gust strength.
/// </summary>
internal sealed class WindSynth : SoundSource
{
    public static readonly string[] InputNames = { "wind" };

    private sealed record Config(float Gain, float Low, float High, float Whistle, float GustSeconds);

    public static Func<SoundSource> Prepare(SynthSettings s)
    {
        var c = new Config(s.Float("gain", 0.4f, 0f, 4f), s.Float("low", 220f, 20f, 4000f), s.Float("high", 1400f, 50f, 12000f),
            s.Float("whistle", 0.15f, 0f, 2f), s.Float("gustSeconds", 3f, 0.2f, 30f));
        return () => new WindSynth(c);
    }

    private readonly Config c;
    private Noise noise;
    private Svf left, right, whistle;
    private float gust, gustTarget, gustTimer;

    private WindSynth(Config c) { this.c = c; }
    public override bool Stereo => true;

    public override void Start(int seed, ReadOnlySpan<float> inputs)
    {
        base.Start(seed, inputs);
        noise = new Noise(seed);
        gust = gustTarget = 0.5f;
        // A timer at zero makes the first Render pick a gust target at once.
        gustTimer = 0f;
    }

    public override void Render(Span<float> buffer, int frames, float pitch, ReadOnlySpan<float> inputs)
    {
        float wind = Math.Clamp(inputs[0], 0f, 1f);
        float seconds = frames / Dsp.Rate;
        gustTimer -= seconds;
        if (gustTimer <= 0f)
        {
            // With the default 3 s a new target comes every 1.5 to 4.5 s, checked once per block.
            gustTimer = c.GustSeconds * noise.Range(0.5f, 1.5f);
            gustTarget = noise.Unit();
        }
        // Easing by elapsed time makes the gusts move at the same speed whatever the block size.
        // The time constant is half of GustSeconds, so after one full GustSeconds about 86% of the
        // gap is closed.
        gust += (gustTarget - gust) * (1f - MathF.Exp(-seconds / (c.GustSeconds * 0.5f)));
        float g = Math.Clamp(gust * (0.4f + 0.6f * wind), 0f, 1f);
        // With the defaults and g at 0.5 the cutoff is 220 + 1180 * 0.5 = 810 Hz, before pitch.
        float fc = (c.Low + (c.High - c.Low) * g) * pitch;
        left.Set(fc, 0.8f);
        // The right side has its own noise and a cutoff 7% higher, so the two channels don't
        // collapse into the middle.
        right.Set(fc * 1.07f, 0.8f);
        whistle.Set((650f + 700f * g) * pitch, 18f);
        float level = (0.35f + 0.65f * g) * (0.3f + 0.7f * wind) * c.Gain;
        // The whistle is silent until g passes 0.55. In calm air a gust of 1 reaches only 0.4, so
        // it needs wind as well as a gust.
        float wl = c.Whistle * MathF.Max(0f, g - 0.55f) * 3f * c.Gain;
        for (int i = 0; i < frames; i++)
        {
            float n1 = noise.Next(), n2 = noise.Next();
            left.Process(n1);
            right.Process(n2);
            whistle.Process(n1 + n2);
            float w = whistle.Band * wl;
            buffer[2 * i] = (left.Low + 0.5f * left.Band) * level + w;
            buffer[2 * i + 1] = (right.Low + 0.5f * right.Band) * level + w;
        }
    }
}

/// <summary>A plain sine, for test tones. Settings: frequency (Hz), amplitude, length (seconds, 0 = endless).</summary>
internal sealed class SineSynth : SoundSource
{
    public static readonly string[] InputNames = Array.Empty<string>();

    private sealed record Config(double Frequency, float Amplitude, long Frames);

    public static Func<SoundSource> Prepare(SynthSettings s)
    {
        // A length of 0 gives 0 frames, which Finite reads as endless.
        var c = new Config(s.Float("frequency", 440f, 1f, 20000f), s.Float("amplitude", 0.5f, 0f, 4f),
            (long)(s.Float("length", 0f, 0f, 3600f) * AudioEngine.SampleRate));
        return () => new SineSynth(c);
    }

    private readonly Config c;
    private double phase;
    private long played;

    private SineSynth(Config c) { this.c = c; }
    public override bool Finite => c.Frames > 0;

    public override void Start(int seed, ReadOnlySpan<float> inputs) { base.Start(seed, inputs); phase = 0; played = 0; }

    public override void Render(Span<float> buffer, int frames, float pitch, ReadOnlySpan<float> inputs)
    {
        double inc = c.Frequency * pitch / AudioEngine.SampleRate;
        for (int i = 0; i < frames; i++)
        {
            // The end is exact to the sample: the rest of the block is filled with silence.
            if (Finite && played >= c.Frames) { buffer[i] = 0f; Finished = true; continue; }
            buffer[i] = c.Amplitude * (float)Math.Sin(2 * Math.PI * phase);
            phase += inc;
            if (phase >= 1) phase -= 1;
            played++;
        }
        if (Finite && played >= c.Frames) Finished = true;
    }

    public override void Skip(int frames, float pitch, ReadOnlySpan<float> inputs)
    {
        played += frames;
        // Advances the phase as Render would have, so the tone resumes where it would have been.
        // Many cycles can pass in one call, hence the remainder: 5.5 cycles from phase 0 leave
        // 0.5.
        phase = (phase + c.Frequency * pitch / AudioEngine.SampleRate * frames) % 1.0;
        if (Finite && played >= c.Frames) Finished = true;
    }
}
