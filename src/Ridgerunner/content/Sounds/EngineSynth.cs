using Ridgerunner.Engine.Audio.Sources;

namespace Ridgerunner.Content;

/// <summary>
/// A piston engine: one engine cycle (two crank turns) is a wavetable holding the firing harmonics
/// (cylinders × k times the cycle rate) plus weaker in-between orders from cylinder-to-cylinder imbalance,
/// which give the idle its lumpy beat. Two tables are blended by load: on load the odd firing harmonics
/// rise and the tone gets brighter. Combustion noise gated by the firing pulses colours the exhaust, a
/// resonant body filter stands for the pipe, and the cycle rate wanders slightly so it never sounds like a
/// pure buzzer. Engine speed glides smoothly (phase-continuous); a gear shift (the shift input, or engine
/// speed falling fast) drops the load and dips the level for a moment.
/// Inputs: rpm, load (0..1), shift (above 0.5 while the clutch is out).
/// </summary>
internal sealed class EngineSynth : SoundSource
{
    public static readonly string[] InputNames = { "rpm", "load", "shift" };
    private const int TableSize = 4096;

    internal sealed class Config
    {
        public float[] TableOff = Array.Empty<float>();
        public float[] TableOn = Array.Empty<float>();
        public int Cylinders;
        public float Variation;
        public float Gain, NoiseAmount, Body, BodyQ, Jitter, InferLoad, ShiftDrop, ShiftDip, Smoothing;
    }

    [KeptAcrossResets("wavetables are immutable data computed from the settings alone, and costly to build")]
    private static readonly Dictionary<(int, int, float, int), (float[] off, float[] on)> TableCache = new();

    public static Func<SoundSource> Prepare(SynthSettings s)
    {
        int cylinders = s.Int("cylinders", 4, 1, 12);
        int harmonics = s.Int("harmonics", 24, 2, 64);
        float roughness = s.Float("roughness", 0.18f, 0f, 1f);
        int seed = s.Int("seed", 7);
        var c = new Config
        {
            Cylinders = cylinders,
            Variation = s.Float("variation", 0.2f, 0f, 1f),
            Gain = s.Float("gain", 0.5f, 0f, 4f),
            NoiseAmount = s.Float("noise", 0.25f, 0f, 2f),
            Body = s.Float("body", 420f, 40f, 8000f),
            BodyQ = s.Float("bodyQ", 1.4f, 0.3f, 20f),
            Jitter = s.Float("jitter", 0.006f, 0f, 0.1f),
            InferLoad = s.Float("inferLoad", 0.6f, 0f, 4f),
            ShiftDrop = s.Float("shiftDrop", 3500f, 100f, 100000f),
            ShiftDip = s.Float("shiftDip", 0.45f, 0f, 1f),
            Smoothing = s.Float("smoothing", 0.04f, 0f, 1f),
        };
        lock (TableCache)
        {
            var key = (cylinders, harmonics, roughness, seed);
            if (!TableCache.TryGetValue(key, out var t))
                TableCache[key] = t = (BuildTable(cylinders, harmonics, roughness, seed, false), BuildTable(cylinders, harmonics, roughness, seed, true));
            c.TableOff = t.off;
            c.TableOn = t.on;
        }
        return () => new EngineSynth(c);
    }

    /// <summary>One engine cycle; index 0..TableSize with a wrap-around guard sample at the end.</summary>
    internal static float[] BuildTable(int cylinders, int harmonics, float roughness, int seed, bool onLoad)
    {
        var table = new float[TableSize + 1];
        var rng = new Noise(seed);
        int maxOrder = cylinders * harmonics;
        var amp = new float[maxOrder + 1];
        var phase = new float[maxOrder + 1];
        for (int m = 1; m <= maxOrder; m++)
        {
            if (m % cylinders == 0)
            {
                int k = m / cylinders;
                bool odd = (k & 1) == 1;
                amp[m] = onLoad ? MathF.Pow(k, -0.75f) * (odd ? 1.7f : 1f) : MathF.Pow(k, -1.45f);
                // The pipe delays higher harmonics a little: the pulse leans instead of being symmetric.
                phase[m] = 0.35f * MathF.Pow(k, 1.2f);
            }
            else
            {
                float order = m / (float)cylinders;
                amp[m] = roughness * MathF.Pow(1f + order, onLoad ? -1.2f : -1.6f) * rng.Range(0.4f, 1f);
                phase[m] = rng.Range(0f, Dsp.TwoPi);
            }
        }
        for (int i = 0; i < TableSize; i++)
        {
            double x = 0;
            double w = 2 * Math.PI * i / TableSize;
            for (int m = 1; m <= maxOrder; m++)
                if (amp[m] != 0f) x += amp[m] * Math.Cos(m * w + phase[m]);
            table[i] = (float)x;
        }
        float peak = 0f;
        for (int i = 0; i < TableSize; i++) peak = MathF.Max(peak, MathF.Abs(table[i]));
        if (peak > 0f) for (int i = 0; i < TableSize; i++) table[i] /= peak;
        table[TableSize] = table[0];
        return table;
    }

    private readonly Config config;
    private Noise noise;
    private OnePole noiseColour;
    private Svf body;
    private float phase, rpm, load, level = 1f, jitter, jitterTarget, dcIn, dcOut, shiftHold, strength = 1f, strengthTarget = 1f;
    private int firing;
    private bool primed;

    private EngineSynth(Config config) { this.config = config; }

    public override void Start(int seed, ReadOnlySpan<float> inputs)
    {
        base.Start(seed, inputs);
        noise = new Noise(seed);
        primed = false;
    }

    public override void Render(Span<float> buffer, int frames, float pitch, ReadOnlySpan<float> inputs)
    {
        float rpmTarget = MathF.Max(0f, inputs[0]);
        if (!primed) { rpm = rpmTarget; load = Math.Clamp(inputs[1], 0f, 1f); primed = true; }
        float blockSeconds = frames / Dsp.Rate;

        // How fast the engine speed is moving, from where the glide will be at the end of this block.
        float cR = Dsp.SmoothingCoefficient(config.Smoothing);
        float glide = 1f - MathF.Pow(1f - cR, frames);
        float rate = (rpmTarget - rpm) * glide / MathF.Max(blockSeconds, 1E-4f);

        bool shifting = inputs[2] > 0.5f || rate < -config.ShiftDrop;
        if (shifting) shiftHold = 0.12f; else shiftHold = MathF.Max(0f, shiftHold - blockSeconds);
        bool inShift = shiftHold > 0f;
        float loadTarget = inShift ? 0f : Math.Clamp(inputs[1] + config.InferLoad * MathF.Max(0f, rate) / 4000f, 0f, 1f);
        float levelTarget = inShift ? config.ShiftDip : 1f;

        float rpmNorm = Math.Clamp(rpmTarget / 8000f, 0f, 1.5f);
        body.Set(config.Body * (0.75f + 0.7f * rpmNorm) * pitch, config.BodyQ);
        noiseColour.SetCutoff(1200f + 3500f * rpmNorm);

        float cL = Dsp.SmoothingCoefficient(0.06f);
        float cDown = Dsp.SmoothingCoefficient(0.015f), cUp = Dsp.SmoothingCoefficient(0.18f);
        float cJ = Dsp.SmoothingCoefficient(0.05f);
        float toInc = pitch / (120f * Dsp.Rate);
        var tOff = config.TableOff; var tOn = config.TableOn;
        float noiseAmount = config.NoiseAmount, gain = config.Gain, jitterAmount = config.Jitter, variation = config.Variation;
        float cylinders = config.Cylinders;
        float cV = Dsp.SmoothingCoefficient(0.002f);

        for (int i = 0; i < frames; i++)
        {
            rpm += cR * (rpmTarget - rpm);
            load += cL * (loadTarget - load);
            level += (levelTarget < level ? cDown : cUp) * (levelTarget - level);
            jitter += cJ * (jitterTarget - jitter);

            phase += rpm * toInc * (1f + jitter);
            if (phase >= 1f)
            {
                phase -= MathF.Floor(phase);
                jitterTarget = noise.Next() * jitterAmount;
            }
            // No two firings are quite alike.
            int fi = (int)(phase * cylinders);
            if (fi != firing) { firing = fi; strengthTarget = 1f + variation * noise.Next(); }
            strength += cV * (strengthTarget - strength);

            float idx = phase * TableSize;
            int j = (int)idx;
            float f = idx - j;
            float off = tOff[j] + f * (tOff[j + 1] - tOff[j]);
            float on = tOn[j] + f * (tOn[j + 1] - tOn[j]);
            float x = (off + load * (on - off)) * strength;

            float pulse = x > 0f ? x : 0f;
            x += noiseAmount * (0.35f + load) * pulse * noiseColour.Process(noise.Next()) * 2f;

            body.Process(x);
            float y = 0.45f * x + 0.9f * body.Band + 0.35f * body.Low;
            // DC blocker
            float hp = y - dcIn + 0.995f * dcOut;
            dcIn = y; dcOut = hp;
            buffer[i] = hp * level * gain;
        }
    }

    public override void Skip(int frames, float pitch, ReadOnlySpan<float> inputs)
    {
        rpm = MathF.Max(0f, inputs[0]);
        load = Math.Clamp(inputs[1], 0f, 1f);
        primed = true;
    }
}
