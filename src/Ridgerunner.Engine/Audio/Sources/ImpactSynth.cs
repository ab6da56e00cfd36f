/*
 * Renders a one-shot impact by summing four decaying voices: a sine thump, filtered noise, three
 * ringing sine partials and filtered clicks. Prepare reads the settings once into a Config that
 * its factory shares between the sources it builds. Start then draws the variation from the seed,
 * turns decay times into per-sample factors and fixes the total length. Render consumes that state
 * sample by sample, so Start must run again before each new hit. Position against length decides
 * when the source is finished.
 */
namespace Ridgerunner.Engine.Audio.Sources;

/// <summary>
/// Knocks, crashes and suspension thumps: a falling low thump, a decaying noise burst, optional metallic
/// ring (a few inharmonic partials) and a scatter of debris clicks. Every start draws its own variation
/// from the seed; the strength input (read at start) makes it longer, brighter and busier.
/// Input: strength (0..1, more is allowed).
/// </summary>
internal sealed class ImpactSynth : SoundSource
{
    public static readonly string[] InputNames = { "strength" };
    private const int MaxClicks = 24;
    private const int Partials = 3;

    private sealed record Config(float Gain, float Thump, float ThumpDecay, float NoiseDecay, float Brightness,
        float Metal, float Rattle, float ThumpLevel, float NoiseLevel);

    public static Func<SoundSource> Prepare(SynthSettings s)
    {
        var c = new Config(s.Float("gain", 0.8f, 0f, 4f), s.Float("thump", 65f, 20f, 400f), s.Float("thumpDecay", 0.16f, 0.01f, 3f),
            s.Float("noiseDecay", 0.1f, 0.005f, 3f), s.Float("brightness", 2800f, 100f, 16000f), s.Float("metal", 0.3f, 0f, 4f),
            s.Float("rattle", 0.4f, 0f, 4f), s.Float("thumpLevel", 1f, 0f, 4f), s.Float("noiseLevel", 0.7f, 0f, 4f));
        return () => new ImpactSynth(c);
    }

    private readonly Config c;
    private readonly float[] partialInc = new float[Partials], partialPhase = new float[Partials], partialEnv = new float[Partials], partialDecay = new float[Partials];
    private readonly int[] clickAt = new int[MaxClicks];
    private readonly float[] clickLevel = new float[MaxClicks];
    private int clicks, nextClick;
    private Noise noise;
    private Svf burst, debris;
    private float strength, thumpHz, thumpPhase, thumpEnv, thumpDecay, sweep, sweepDecay, noiseEnv, noiseDecay, attack;
    private long position, length;

    /// <summary>
    /// Finished starts out true, so Render gives silence until Start has filled in the envelopes
    /// and length.
    /// </summary>
    private ImpactSynth(Config c) { this.c = c; Finished = true; }
    public override bool Finite => true;

    public override void Start(int seed, ReadOnlySpan<float> inputs)
    {
        base.Start(seed, inputs);
        noise = new Noise(seed);
        // Strength is taken only here. Render ignores its inputs, so a change during the sound has
        // no effect until the next Start.
        strength = Math.Clamp(inputs[0], 0f, 2f);
        float s = strength;
        thumpHz = c.Thump * noise.Range(0.85f, 1.15f);
        // With the default 0.16 s and strength 1 this is 0.16 * 1.2 = 0.192 s, before the random
        // spread of 15% either way.
        float tThump = c.ThumpDecay * (0.7f + 0.5f * s) * noise.Range(0.85f, 1.15f);
        float tNoise = c.NoiseDecay * (0.6f + 0.7f * s) * noise.Range(0.7f, 1.3f);
        thumpEnv = c.ThumpLevel * (0.5f + 0.5f * MathF.Min(1f, s));
        noiseEnv = c.NoiseLevel * (0.35f + 0.65f * MathF.Min(1f, s));
        thumpDecay = Dsp.DecayFactor(tThump);
        noiseDecay = Dsp.DecayFactor(tNoise);
        // The thump starts at about 2.2 times thumpHz and falls towards 1 times as sweep decays,
        // so a 65 Hz thump begins near 143 Hz.
        sweep = 1.2f;
        sweepDecay = Dsp.DecayFactor(0.025f);
        float longest = MathF.Max(tThump, tNoise);
        for (int p = 0; p < Partials; p++)
        {
            partialInc[p] = noise.Range(320f, 2300f) / Dsp.Rate;
            partialPhase[p] = 0f;
            float tRing = noise.Range(0.12f, 0.45f) * (0.6f + 0.6f * s);
            partialDecay[p] = Dsp.DecayFactor(tRing);
            partialEnv[p] = c.Metal * noise.Range(0.3f, 1f) * MathF.Min(1f, 0.3f + s) * 0.35f;
            // Rings extend the sound only when metal is audible. With metal at 0 the random draws
            // still happen, so the draws after them don't shift.
            if (c.Metal > 0f) longest = MathF.Max(longest, tRing);
        }
        burst.Reset();
        // Strength opens the filter up to 1.5: the default 2800 Hz gives 1120 Hz at strength 0 and
        // 3640 Hz at 1.5 or more.
        burst.Set(c.Brightness * (0.4f + 0.6f * MathF.Min(1.5f, s)), 0.8f);
        debris.Reset();
        debris.Set(noise.Range(1800f, 3600f), 5f);
        // Default rattle 0.4 at strength 1 gives 0.4 * 13 = 5.2, so 5 clicks. The cap keeps the
        // count within the fixed click arrays.
        clicks = Math.Min(MaxClicks, (int)(c.Rattle * (3f + 10f * s)));
        float spread = 0.08f + 0.35f * MathF.Min(1f, s);
        for (int i = 0; i < clicks; i++) clickAt[i] = (int)(noise.Range(0.01f, spread) * Dsp.Rate);
        // Render walks the clicks with one forward index, so an unsorted late click would hold
        // back the earlier ones behind it. Levels are drawn after the sort because each depends on
        // its own time: a click at the end of the spread keeps 30% of its level.
        Array.Sort(clickAt, 0, clicks);
        for (int i = 0; i < clicks; i++) clickLevel[i] = noise.Range(0.2f, 1f) * (1f - clickAt[i] / (spread * Dsp.Rate) * 0.7f);
        nextClick = 0;
        position = 0;
        // With a longest decay of 0.2 s and strength 1 this is 1.1 + 0.43 + 0.02 = 1.55 s.
        length = (long)((longest * 5.5f + spread + 0.02f) * Dsp.Rate);
        attack = 0f;
    }

    public override void Render(Span<float> buffer, int frames, float pitch, ReadOnlySpan<float> inputs)
    {
        // A 1.5 ms rise, so that the noise and thump don't start with a jump.
        float attackStep = 1f / (0.0015f * Dsp.Rate);
        for (int i = 0; i < frames; i++)
        {
            if (Finished || position >= length) { buffer[i] = 0f; Finished = true; continue; }
            attack = MathF.Min(1f, attack + attackStep);
            sweep *= sweepDecay;
            thumpPhase += thumpHz * (1f + sweep) * pitch / Dsp.Rate;
            if (thumpPhase >= 1f) thumpPhase -= 1f;
            float y = MathF.Sin(thumpPhase * Dsp.TwoPi) * thumpEnv;
            thumpEnv *= thumpDecay;

            burst.Process(noise.Next());
            y += burst.Low * noiseEnv * 1.6f;
            noiseEnv *= noiseDecay;

            for (int p = 0; p < Partials; p++)
            {
                float e = partialEnv[p];
                // Partials that have died away cost nothing more; with metal at 0 they are skipped
                // from the first sample.
                if (e < 1E-5f) continue;
                partialPhase[p] += partialInc[p] * pitch;
                if (partialPhase[p] >= 1f) partialPhase[p] -= 1f;
                y += MathF.Sin(partialPhase[p] * Dsp.TwoPi) * e;
                partialEnv[p] = e * partialDecay[p];
            }

            // Several clicks can fall on one sample, in which case their levels add up into a
            // single impulse for the debris filter.
            float click = 0f;
            while (nextClick < clicks && clickAt[nextClick] <= position) click += clickLevel[nextClick++] * 8f;
            debris.Process(click);
            y += debris.Band * c.Rattle;

            // Fade the last 30 ms so a long ring never ends in a click.
            float tail = MathF.Min(1f, (length - position) / (0.03f * Dsp.Rate));
            buffer[i] = y * attack * tail * c.Gain;
            position++;
        }
        // Catches a sound whose last sample is also the last of the block; the test in the loop
        // would only notice it in the next Render.
        if (position >= length) Finished = true;
    }

    public override void Skip(int frames, float pitch, ReadOnlySpan<float> inputs)
    {
        position += frames;
        if (position >= length) Finished = true;
    }
}
