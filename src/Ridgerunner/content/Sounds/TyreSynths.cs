/*
 * Makes looping tyre noise from one control value each: speed for rolling, slip for sliding.
 * Prepare reads and bounds the settings once and returns a factory, so voices from one factory
 * share a read-only Config while each has its own noise, filters and smoothed input. Start seeds
 * the noise and sets the smoothed input to its current value, so the first Render does not glide
 * up from zero. Render tunes the filters once per block, then glides the input and mixes the
 * filtered noise sample by sample.
 */
using Ridgerunner.Engine.Audio.Sources;

namespace Ridgerunner.Content;

/// <summary>
/// Tyres rolling over dirt and gravel: a low rumble, a hiss that opens up with speed and sparse stone
/// clicks whose density follows speed. Input: speed (0..1).
/// </summary>
internal sealed class RoadSynth : SoundSource
{
    public static readonly string[] InputNames = { "speed" };

    private sealed record Config(float Gain, float Rumble, float Hiss, float Gravel, float Brightness);

    public static Func<SoundSource> Prepare(SynthSettings s)
    {
        var c = new Config(s.Float("gain", 0.6f, 0f, 4f), s.Float("rumble", 0.9f, 0f, 4f), s.Float("hiss", 0.35f, 0f, 4f),
            s.Float("gravel", 0.5f, 0f, 4f), s.Float("brightness", 1f, 0.1f, 4f));
        return () => new RoadSynth(c);
    }

    private readonly Config c;
    private Noise noise;
    private Svf rumble, hiss, stones;
    private OnePole wobble;
    private float speed;

    /// <summary>
    /// The wobble cutoff never changes, so it is set here once; Render retunes the other filters
    /// every block.
    /// </summary>
    private RoadSynth(Config c) { this.c = c; wobble.SetCutoff(3f); }

    public override void Start(int seed, ReadOnlySpan<float> inputs)
    {
        base.Start(seed, inputs);
        noise = new Noise(seed);
        speed = Math.Clamp(inputs[0], 0f, 1.5f);
    }

    public override void Render(Span<float> buffer, int frames, float pitch, ReadOnlySpan<float> inputs)
    {
        float target = Math.Clamp(inputs[0], 0f, 1.5f);
        float cS = Dsp.SmoothingCoefficient(0.05f);
        // Filters are tuned once per block, so they use the midpoint between the smoothed speed
        // and its target: 0.2 heading for 0.6 gives 0.4, which puts the rumble at 55 + 64 = 119 Hz
        // at pitch 1.
        float mid = (speed + target) * 0.5f;
        rumble.Set((55f + 160f * mid) * pitch, 0.9f);
        hiss.Set((350f + 3200f * mid * c.Brightness) * pitch, 0.7f);
        stones.Set((1800f + 1800f * mid) * pitch, 3.5f);
        // Clicks per second divided by the sample rate give the chance per sample: with gravel
        // 0.5, about 10 a second at rest and 200 at speed 1. Gravel also scales the click level in
        // the mix below.
        float clickChance = (20f + 380f * mid) * c.Gravel / Dsp.Rate;
        for (int i = 0; i < frames; i++)
        {
            speed += cS * (target - speed);
            float n = noise.Next();
            rumble.Process(n);
            hiss.Process(noise.Next());
            // Most samples feed silence into the stones filter, which must still run so that each
            // click rings out.
            float click = noise.Unit() < clickChance ? noise.Next() * 6f : 0f;
            stones.Process(click);
            // Slow unevenness of the ground.
            float bump = 0.75f + 0.5f * wobble.Process(noise.Next()) * 8f;
            // Only the hiss level follows speed directly, keeping a quarter at rest; rumble and
            // stones change through the tuning and click chance above.
            float y = c.Rumble * rumble.Low * bump * 1.6f
                      + c.Hiss * hiss.Band * (0.25f + speed)
                      + stones.Band * c.Gravel;
            buffer[i] = y * c.Gain;
        }
    }
}

/// <summary>
/// Sliding on loose ground: broadband scrub that rises in pitch with slip, gravel spray, and a thin tyre
/// squeal (two narrow resonators on noise, wobbling) that comes in at high slip. Input: slip (0..1).
/// </summary>
internal sealed class SkidSynth : SoundSource
{
    public static readonly string[] InputNames = { "slip" };

    private sealed record Config(float Gain, float Scrub, float Squeal, float Spray, float SquealPitch);

    public static Func<SoundSource> Prepare(SynthSettings s)
    {
        var c = new Config(s.Float("gain", 0.6f, 0f, 4f), s.Float("scrub", 1f, 0f, 4f), s.Float("squeal", 0.35f, 0f, 4f),
            s.Float("spray", 0.6f, 0f, 4f), s.Float("squealPitch", 1050f, 100f, 6000f));
        return () => new SkidSynth(c);
    }

    private readonly Config c;
    private Noise noise;
    private Svf scrub, squeal1, squeal2, spray;
    private float slip, vibrato;

    private SkidSynth(Config c) { this.c = c; }

    public override void Start(int seed, ReadOnlySpan<float> inputs)
    {
        base.Start(seed, inputs);
        noise = new Noise(seed);
        slip = Math.Clamp(inputs[0], 0f, 1f);
    }

    public override void Render(Span<float> buffer, int frames, float pitch, ReadOnlySpan<float> inputs)
    {
        float target = Math.Clamp(inputs[0], 0f, 1f);
        float mid = (slip + target) * 0.5f;
        vibrato += frames / Dsp.Rate * 5.3f * Dsp.TwoPi;
        // A single subtraction keeps the phase in range as long as a block is shorter than one 5.3
        // Hz cycle, about 0.19 s.
        if (vibrato > Dsp.TwoPi) vibrato -= Dsp.TwoPi;
        float wob = 1f + 0.025f * MathF.Sin(vibrato) + 0.01f * noise.Next();
        float f = c.SquealPitch * (0.85f + 0.35f * mid) * wob * pitch;
        scrub.Set((700f + 1800f * mid) * pitch, 0.9f);
        squeal1.Set(f, 28f);
        squeal2.Set(f * 1.51f, 24f);
        spray.Set(3200f * pitch, 2.5f);
        // Squeal is silent up to a slip of 0.35, then grows linearly: at full slip the default
        // 0.35 gives 0.35 × 0.65 × 1.6 = 0.364.
        float squealLevel = c.Squeal * MathF.Max(0f, mid - 0.35f) * 1.6f;
        float sprayChance = (60f + 700f * mid) * c.Spray / Dsp.Rate;
        float cS = Dsp.SmoothingCoefficient(0.04f);
        var output = buffer[..frames];
        bool squealing = squealLevel > 0f;
        // The resonators are not run while silent, so they are cleared to keep an old ring from
        // sounding when the squeal returns.
        if (!squealing) { squeal1.Reset(); squeal2.Reset(); }
        for (int i = 0; i < output.Length; i++)
        {
            slip += cS * (target - slip);
            float n = noise.Next();
            scrub.Process(n);
            float y = c.Scrub * scrub.Band * (0.4f + slip);
            if (squealing)
            {
                squeal1.Process(n);
                squeal2.Process(n);
                y += squealLevel * (squeal1.Band * 4f + squeal2.Band * 2f);
            }
            spray.Process(noise.Unit() < sprayChance ? noise.Next() * 5f : 0f);
            output[i] = (y + c.Spray * spray.Band) * c.Gain;
        }
    }
}
