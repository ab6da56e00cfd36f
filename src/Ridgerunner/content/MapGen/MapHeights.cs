namespace Ridgerunner.Content;

/// <summary>
/// A periodic height field in metres: <see cref="Cells"/> × <see cref="Cells"/> samples over a square of
/// <see cref="Size"/> metres that repeats in x and z, so sample (Cells, j) is sample (0, j) again. Sample (i, j)
/// stands at x = i · <see cref="Cell"/>, z = j · <see cref="Cell"/>.
/// </summary>
public sealed class MapHeights
{
    public MapHeights(int cells, float size)
    {
        Cells = cells;
        Size = size;
        Cell = size / cells;
        H = new float[cells * cells];
    }

    public int Cells { get; }
    public float Size { get; }
    public float Cell { get; }
    /// <summary>Samples, row-major by z: H[j · Cells + i].</summary>
    public float[] H { get; }

    public int Wrap(int i)
    {
        int r = i % Cells;
        return r < 0 ? r + Cells : r;
    }

    public float At(int i, int j) => H[Wrap(j) * Cells + Wrap(i)];

    /// <summary>Bilinear height at a point of the map's frame (wrapped).</summary>
    public float Sample(float x, float z)
    {
        float fx = x / Cell, fz = z / Cell;
        int i0 = (int)MathF.Floor(fx), j0 = (int)MathF.Floor(fz);
        float tx = fx - i0, tz = fz - j0;
        float a = At(i0, j0), b = At(i0 + 1, j0), c = At(i0, j0 + 1), d = At(i0 + 1, j0 + 1);
        float ab = a + (b - a) * tx, cd = c + (d - c) * tx;
        return ab + (cd - ab) * tz;
    }

    /// <summary>Height gradient (dh/dx, dh/dz) at a point, from differences a cell apart.</summary>
    public Vector2 Gradient(float x, float z)
    {
        float e = Cell;
        return new Vector2((Sample(x + e, z) - Sample(x - e, z)) / (2f * e), (Sample(x, z + e) - Sample(x, z - e)) / (2f * e));
    }

    /// <summary>Steepness in degrees at a point.</summary>
    public float SlopeDegrees(float x, float z)
    {
        var g = Gradient(x, z);
        return MathF.Atan(g.Length()) * Mathx.Rad2Deg;
    }

    public Vector3 Normal(float x, float z)
    {
        var g = Gradient(x, z);
        return Vector3.Normalize(new Vector3(-g.X, 1f, -g.Y));
    }

    /// <summary>The shortest wrapped difference a − b on the repeating square, in −Size/2..Size/2.</summary>
    public float Delta(float a, float b)
    {
        float d = (a - b) % Size;
        if (d > Size / 2f) d -= Size;
        else if (d < -Size / 2f) d += Size;
        return d;
    }

    public (float min, float max) Range()
    {
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (float h in H)
        {
            if (h < lo) lo = h;
            if (h > hi) hi = h;
        }
        return (lo, hi);
    }

    public MapHeights Clone()
    {
        var c = new MapHeights(Cells, Size);
        H.CopyTo(c.H, 0);
        return c;
    }

    /// <summary>A 3 × 3 box blur, <paramref name="passes"/> times, over the wrapped field.</summary>
    public void Blur(int passes, float strength = 1f)
    {
        var tmp = new float[H.Length];
        int n = Cells;
        for (int p = 0; p < passes; p++)
        {
            Parallel.For(0, n, j =>
            {
                int jm = Wrap(j - 1) * n, j0 = j * n, jp = Wrap(j + 1) * n;
                for (int i = 0; i < n; i++)
                {
                    int im = i == 0 ? n - 1 : i - 1, ip = i == n - 1 ? 0 : i + 1;
                    float s = H[jm + im] + H[jm + i] + H[jm + ip] + H[j0 + im] + H[j0 + i] + H[j0 + ip]
                              + H[jp + im] + H[jp + i] + H[jp + ip];
                    tmp[j0 + i] = H[j0 + i] + (s / 9f - H[j0 + i]) * strength;
                }
            });
            tmp.CopyTo(H, 0);
        }
    }

    /// <summary>
    /// Settling: wherever ground is steeper than <paramref name="talusDegrees"/> towards a neighbour, half the excess
    /// slides down to it. Steep faces soften into slopes a car can mostly climb, the way loose ground settles.
    /// </summary>
    public void Settle(float talusDegrees, int passes)
    {
        int n = Cells;
        float limit = MathF.Tan(talusDegrees * Mathx.Deg2Rad) * Cell;
        float limitDiag = limit * MathF.Sqrt(2f);
        var delta = new float[H.Length];
        for (int p = 0; p < passes; p++)
        {
            Parallel.For(0, n, j =>
            {
                for (int i = 0; i < n; i++)
                {
                    int c = j * n + i;
                    float h = H[c], change = 0f;
                    for (int dj = -1; dj <= 1; dj++)
                        for (int di = -1; di <= 1; di++)
                        {
                            if (di == 0 && dj == 0) continue;
                            float lim = di != 0 && dj != 0 ? limitDiag : limit;
                            float d = h - H[Wrap(j + dj) * n + Wrap(i + di)];
                            // Lose towards lower neighbours, gain from higher ones, symmetric so nothing is lost.
                            if (d > lim) change -= (d - lim) * 0.1f;
                            else if (d < -lim) change += (-d - lim) * 0.1f;
                        }
                    delta[c] = change;
                }
            });
            for (int k = 0; k < H.Length; k++) H[k] += delta[k];
        }
    }
}
