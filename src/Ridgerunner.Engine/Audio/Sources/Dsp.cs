using System.Runtime.CompilerServices;

namespace Ridgerunner.Engine.Audio.Sources;

/// <summary>Small building blocks for the synthesizers, all value types so they inline into the sample loops.</summary>
public static class Dsp
{
    public const float TwoPi = MathF.PI * 2f;
    public static float Rate => AudioEngine.SampleRate;

    /// <summary>Coefficient of a one-pole smoother reaching 63% of a step after <paramref name="seconds"/>.</summary>
    public static float SmoothingCoefficient(float seconds) =>
        seconds <= 0f ? 1f : 1f - MathF.Exp(-1f / (seconds * Rate));

    /// <summary>Per-sample decay factor for an exponential envelope that falls to 1/e in <paramref name="seconds"/>.</summary>
    public static float DecayFactor(float seconds) => seconds <= 0f ? 0f : MathF.Exp(-1f / (seconds * Rate));

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    public static int Hash(int a, int b)
    {
        unchecked
        {
            uint h = (uint)a * 0x9E3779B1u ^ (uint)b * 0x85EBCA77u;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12;
            return (int)h;
        }
    }
}

/// <summary>Xorshift white noise in -1..1.</summary>
public struct Noise
{
    private uint state;

    public Noise(int seed) { state = (uint)seed * 747796405u + 2891336453u; if (state == 0) state = 1; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        uint s = state;
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        state = s;
        return (int)s * (1f / 2147483648f);
    }

    /// <summary>Uniform in 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Unit() => Next() * 0.5f + 0.5f;

    public float Range(float min, float max) => min + (max - min) * Unit();
}

/// <summary>One-pole low-pass.</summary>
public struct OnePole
{
    public float Y;
    private float a;

    public void SetCutoff(float hz) => a = 1f - MathF.Exp(-Dsp.TwoPi * MathF.Min(hz, Dsp.Rate * 0.45f) / Dsp.Rate);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x) { Y += a * (x - Y); return Y; }
}

/// <summary>Topology-preserving state-variable filter (low, band and high outputs), stable under fast cutoff changes.</summary>
public struct Svf
{
    private float ic1, ic2, a1, a2, a3, k;
    public float Low, Band, High;

    public void Set(float hz, float q)
    {
        hz = MathF.Max(10f, MathF.Min(hz, Dsp.Rate * 0.45f));
        float g = MathF.Tan(MathF.PI * hz / Dsp.Rate);
        k = 1f / MathF.Max(0.05f, q);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Process(float x)
    {
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        Low = v2; Band = v1; High = x - k * v1 - v2;
    }

    public void Reset() { ic1 = ic2 = 0f; Low = Band = High = 0f; }
}

/// <summary>Band-limited sawtooth (polyBLEP) for the music bed.</summary>
public struct Saw
{
    public float Phase;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next(float inc)
    {
        Phase += inc;
        if (Phase >= 1f) Phase -= 1f;
        float v = 2f * Phase - 1f;
        if (Phase < inc) { float t = Phase / inc; v -= t + t - t * t - 1f; }
        else if (Phase > 1f - inc) { float t = (Phase - 1f) / inc; v -= t * t + t + t + 1f; }
        return v;
    }
}
