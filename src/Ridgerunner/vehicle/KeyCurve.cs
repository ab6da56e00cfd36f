namespace Ridgerunner.Vehicle;

/// <summary>
/// A smooth curve through (time, value) keys that never overshoots between them (monotone cubic Hermite),
/// constant beyond its first and last key. An empty curve reads 0.
/// </summary>
public sealed class KeyCurve
{
    private readonly float[] times;
    private readonly float[] values;
    private readonly float[] tangents;

    public KeyCurve(IEnumerable<(float time, float value)> keys)
    {
        var sorted = keys.Where(k => float.IsFinite(k.time) && float.IsFinite(k.value)).OrderBy(k => k.time).ToList();
        // Keys at the same time: the later one wins.
        for (int i = sorted.Count - 1; i > 0; i--)
            if (sorted[i].time == sorted[i - 1].time) sorted.RemoveAt(i - 1);
        times = sorted.Select(k => k.time).ToArray();
        values = sorted.Select(k => k.value).ToArray();
        tangents = MonotoneTangents(times, values);
    }

    public int Length => times.Length;
    public (float time, float value) this[int i] => (times[i], values[i]);
    public float MaxValue => values.Length == 0 ? 0f : values.Max();

    public float Evaluate(float t)
    {
        int n = times.Length;
        if (n == 0) return 0f;
        if (!(t > times[0])) return values[0];
        if (t >= times[n - 1]) return values[n - 1];
        int hi = Array.BinarySearch(times, t);
        if (hi >= 0) return values[hi];
        hi = ~hi;
        int lo = hi - 1;
        float h = times[hi] - times[lo];
        float s = (t - times[lo]) / h;
        float s2 = s * s, s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * values[lo] + (s3 - 2f * s2 + s) * h * tangents[lo]
             + (-2f * s3 + 3f * s2) * values[hi] + (s3 - s2) * h * tangents[hi];
    }

    /// <summary>Fritsch–Carlson tangents: secant averages, flattened at extrema and limited so no segment overshoots.</summary>
    private static float[] MonotoneTangents(float[] x, float[] y)
    {
        int n = x.Length;
        var m = new float[n];
        if (n < 2) return m;
        var d = new float[n - 1];
        for (int i = 0; i < n - 1; i++) d[i] = (y[i + 1] - y[i]) / (x[i + 1] - x[i]);
        m[0] = d[0];
        m[n - 1] = d[n - 2];
        for (int i = 1; i < n - 1; i++) m[i] = d[i - 1] * d[i] <= 0f ? 0f : (d[i - 1] + d[i]) * 0.5f;
        for (int i = 0; i < n - 1; i++)
        {
            if (d[i] == 0f)
            {
                m[i] = m[i + 1] = 0f;
                continue;
            }
            float a = m[i] / d[i], b = m[i + 1] / d[i];
            float r = a * a + b * b;
            if (r > 9f)
            {
                float k = 3f / MathF.Sqrt(r);
                m[i] = k * a * d[i];
                m[i + 1] = k * b * d[i];
            }
        }
        return m;
    }
}
