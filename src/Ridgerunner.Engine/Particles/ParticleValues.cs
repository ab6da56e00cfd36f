using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Particles;

/// <summary>A value picked at random between two ends (both included) for each new particle.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value) : this(value, value) { }
    public float Pick(Rng rng) => Min == Max ? Min : rng.Range(Min, Max);
    public static implicit operator FloatRange(float value) => new(value);
}

/// <summary>A colour picked at random between two colours for each new particle.</summary>
public readonly record struct ColorRange(Color A, Color B)
{
    public ColorRange(Color color) : this(color, color) { }
    public Color Pick(Rng rng) => A == B ? A : Color.Lerp(A, B, rng.Value);
    public static implicit operator ColorRange(Color color) => new(color);
}

/// <summary>Colour over a particle's life (0 at birth, 1 at death) through keys, blended linearly between them.</summary>
public sealed class Gradient
{
    private readonly float[] times;
    private readonly Color[] colors;

    public Gradient(params (float time, Color color)[] keys)
    {
        if (keys.Length == 0) keys = new[] { (0f, Color.White) };
        var sorted = keys.OrderBy(k => k.time).ToArray();
        times = sorted.Select(k => Mathx.Clamp01(k.time)).ToArray();
        colors = sorted.Select(k => k.color).ToArray();
    }

    public Color Evaluate(float t)
    {
        if (t <= times[0]) return colors[0];
        int last = times.Length - 1;
        if (t >= times[last]) return colors[last];
        int i = 1;
        while (times[i] < t) i++;
        float span = times[i] - times[i - 1];
        return Color.Lerp(colors[i - 1], colors[i], span > 0f ? (t - times[i - 1]) / span : 1f);
    }
}

/// <summary>A multiplier over a particle's life (0 at birth, 1 at death), piecewise linear through its points.</summary>
public sealed class LifetimeCurve
{
    private readonly float[] times;
    private readonly float[] values;

    public LifetimeCurve(params (float time, float value)[] points)
    {
        if (points.Length == 0) points = new[] { (0f, 1f) };
        var sorted = points.OrderBy(p => p.time).ToArray();
        times = sorted.Select(p => p.time).ToArray();
        values = sorted.Select(p => p.value).ToArray();
    }

    public float Evaluate(float t)
    {
        if (t <= times[0]) return values[0];
        int last = times.Length - 1;
        if (t >= times[last]) return values[last];
        int i = 1;
        while (times[i] < t) i++;
        float span = times[i] - times[i - 1];
        return values[i - 1] + (values[i] - values[i - 1]) * (span > 0f ? (t - times[i - 1]) / span : 1f);
    }
}

/// <summary>A number of particles sent out at once, at a time into each cycle of the system's duration.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the emitter's object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted in the world; a moving emitter leaves a trail.</summary>
    World,
}

public enum ParticleShape
{
    /// <summary>Out along the object's forward (+z) within <see cref="ParticleSystem.ShapeAngle"/>, from a disc of <see cref="ParticleSystem.ShapeRadius"/>.</summary>
    Cone,
    /// <summary>Out in every direction from a ball of <see cref="ParticleSystem.ShapeRadius"/>.</summary>
    Sphere,
}

/// <summary>One live particle. Position and velocity are in the system's simulation space.</summary>
public struct Particle
{
    public System.Numerics.Vector3 Position;
    public System.Numerics.Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;

    /// <summary>0 at birth, 1 at the end of its life.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}
