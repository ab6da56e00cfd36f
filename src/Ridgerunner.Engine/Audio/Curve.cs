namespace Ridgerunner.Engine.Audio;

/// <summary>
/// A piecewise-linear curve through (x, y) points sorted by x; flat beyond the first and last point.
/// </summary>
public sealed class Curve
{
    private readonly float[] xs;
    private readonly float[] ys;

    public Curve(params (float x, float y)[] points)
    {
        if (points.Length == 0) points = new[] { (0f, 1f) };
        var sorted = points.OrderBy(p => p.x).ToArray();
        xs = sorted.Select(p => p.x).ToArray();
        ys = sorted.Select(p => p.y).ToArray();
    }

    public static Curve Constant(float y) => new((0f, y));

    public int Count => xs.Length;

    public float Evaluate(float x)
    {
        if (x <= xs[0]) return ys[0];
        int last = xs.Length - 1;
        if (x >= xs[last]) return ys[last];
        int i = 1;
        while (xs[i] < x) i++;
        float x0 = xs[i - 1], x1 = xs[i];
        float t = x1 > x0 ? (x - x0) / (x1 - x0) : 1f;
        return ys[i - 1] + (ys[i] - ys[i - 1]) * t;
    }
}

/// <summary>A value read from one of an event's parameters through a curve.</summary>
internal sealed class Binding
{
    /// <summary>Index into the instance's parameter values; <see cref="VolumeIndex"/> reads the instance volume.</summary>
    public readonly int Parameter;
    public readonly Curve Curve;

    public const int VolumeIndex = -2;

    public Binding(int parameter, Curve curve)
    {
        Parameter = parameter;
        Curve = curve;
    }

    public float Evaluate(float[] values, float volume) =>
        Curve.Evaluate(Parameter == VolumeIndex ? volume : values[Parameter]);

    /// <summary>Product of all bindings (1 when there are none).</summary>
    public static float Product(Binding[] bindings, float[] values, float volume)
    {
        float v = 1f;
        for (int i = 0; i < bindings.Length; i++) v *= bindings[i].Evaluate(values, volume);
        return v;
    }
}
