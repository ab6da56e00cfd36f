namespace Ridgerunner.Engine;

/// <summary>
/// Seeded random numbers with the engine's ranges: integer ranges exclude their maximum,
/// float ranges include it. <see cref="Shared"/> is the process-wide source (seeded with --seed).
/// </summary>
public sealed class Rng
{
    private Random random;

    public Rng(int seed) { random = new Random(seed); }
    public Rng() { random = new Random(); }

    public static Rng Shared { get; private set; } = new(Environment.TickCount);

    /// <summary>Reseeds the shared source, e.g. from --seed or at the start of a test.</summary>
    public static void SeedShared(int seed) => Shared = new Rng(seed);

    // A reset starts a fresh source, as a new process would (a seeded run seeds it again).
    static Rng() => StaticState.Register(typeof(Rng), () => Shared = new Rng(Environment.TickCount));

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>An integer in [min, max); min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => random.Next(0, (1 << 24) + 1) / (float)(1 << 24);

    public System.Numerics.Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new System.Numerics.Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    public System.Numerics.Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    public System.Numerics.Vector3 OnUnitSphere()
    {
        while (true)
        {
            var p = InsideUnitSphere();
            float l = p.Length();
            if (l > 1E-4f) return p / l;
        }
    }
}
