namespace Ridgerunner.Content;

/// <summary>
/// Gradient noise that repeats: over normalised coordinates (u, v) in 0..1 it tiles exactly, so a map built from it
/// meets its own edges without a seam. Gradients come from an integer hash of the lattice point and the seed, so
/// the same seed gives the same values on every machine and thread.
/// </summary>
public readonly struct PeriodicNoise
{
    private readonly uint seed;

    public PeriodicNoise(int seed) { this.seed = (uint)seed * 0x9E3779B1u + 0x7F4A7C15u; }

    /// <summary>Hash of a lattice point into 32 bits.</summary>
    public uint Hash(int x, int y, uint salt = 0)
    {
        uint h = seed ^ salt;
        h ^= (uint)x * 0x85EBCA6Bu;
        h = (h << 13) | (h >> 19);
        h ^= (uint)y * 0xC2B2AE35u;
        h *= 0x27D4EB2Fu;
        h ^= h >> 15;
        h *= 0x85EBCA77u;
        h ^= h >> 13;
        return h;
    }

    /// <summary>A value in 0..1 for a lattice point.</summary>
    public float Random01(int x, int y, uint salt = 0) => (Hash(x, y, salt) >> 8) / 16777215f;

    /// <summary>Noise in about −1..1 at (u, v) on a lattice of <paramref name="period"/> cells per side that wraps.</summary>
    public float Sample(float u, float v, int period, uint salt = 0)
    {
        float x = u * period, y = v * period;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        int ix0 = Wrap(x0, period), iy0 = Wrap(y0, period);
        int ix1 = Wrap(x0 + 1, period), iy1 = Wrap(y0 + 1, period);
        float n00 = Grad(ix0, iy0, salt, fx, fy);
        float n10 = Grad(ix1, iy0, salt, fx - 1f, fy);
        float n01 = Grad(ix0, iy1, salt, fx, fy - 1f);
        float n11 = Grad(ix1, iy1, salt, fx - 1f, fy - 1f);
        float sx = Fade(fx), sy = Fade(fy);
        float a = n00 + (n10 - n00) * sx;
        float b = n01 + (n11 - n01) * sx;
        return (a + (b - a) * sy) * 1.41f;
    }

    /// <summary>Fractal sum of octaves, each twice the lattice of the one before and <paramref name="gain"/> as strong.</summary>
    public float Fbm(float u, float v, int period, int octaves, float gain = 0.5f, uint salt = 0)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        int p = period;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Sample(u, v, p, salt + (uint)o * 7919u);
            norm += amp;
            amp *= gain;
            p *= 2;
        }
        return sum / norm;
    }

    /// <summary>Ridged fractal: sharp crests where the noise crosses zero, 0..1.</summary>
    public float Ridged(float u, float v, int period, int octaves, float gain = 0.5f, uint salt = 0)
    {
        float sum = 0f, amp = 1f, norm = 0f, weight = 1f;
        int p = period;
        for (int o = 0; o < octaves; o++)
        {
            float n = 1f - MathF.Abs(Sample(u, v, p, salt + (uint)o * 104729u));
            n *= n;
            sum += n * amp * weight;
            norm += amp;
            weight = Math.Clamp(n * 1.5f, 0f, 1f);
            amp *= gain;
            p *= 2;
        }
        return sum / norm;
    }

    private float Grad(int ix, int iy, uint salt, float dx, float dy)
    {
        uint h = Hash(ix, iy, salt) & 15u;
        return GradX[h] * dx + GradY[h] * dy;
    }

    // Sixteen evenly spread directions.
    private static readonly float[] GradX = Enumerable.Range(0, 16).Select(i => MathF.Cos(i * MathF.PI / 8f)).ToArray();
    private static readonly float[] GradY = Enumerable.Range(0, 16).Select(i => MathF.Sin(i * MathF.PI / 8f)).ToArray();

    private static int Wrap(int i, int period)
    {
        int r = i % period;
        return r < 0 ? r + period : r;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);
}
