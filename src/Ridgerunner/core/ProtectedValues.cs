using System.Globalization;

namespace Ridgerunner.Core;

/// <summary>Seeds for the obscured values; replaceable so the zero-seed fallback can be exercised.</summary>
internal static class ProtectedSeeds
{
    private static readonly Func<int> DefaultSource = () => (int)Random.Shared.NextInt64(int.MinValue, (long)int.MaxValue + 1);

    /// <summary>A random integer from the whole signed 32-bit range.</summary>
    internal static Func<int> Source { get; set; } = DefaultSource;

    /// <summary>A non-zero draw when one of two draws is non-zero; otherwise a seed made from the fallback.</summary>
    internal static int Draw(int fallback, int truncatedValue)
    {
        int seed = Source();
        if (seed == 0) seed = Source();
        if (seed != 0) return seed;
        return unchecked(fallback + truncatedValue switch
        {
            0 => fallback,
            -1 => 0,
            _ => fallback % truncatedValue,
        });
    }

    static ProtectedSeeds() => StaticState.Register(typeof(ProtectedSeeds), ResetStatics);

    /// <summary>Back to the state at process start; the engine's reset runs it.</summary>
    private static void ResetStatics() => Source = DefaultSource;
}

/// <summary>An integer kept in memory only as its sum with a random seed.</summary>
public readonly record struct ProtectedInt(int Seed, long val)
{
    public ProtectedInt(int value) : this(0, 0)
    {
        Seed = ProtectedSeeds.Draw(CipherSettings.ProtectedIntFallbackSeed, value);
        val = (long)value + Seed;
    }

    public int Value => (int)(val - Seed);

    public static implicit operator ProtectedInt(int value) => new(value);
    public static implicit operator int(ProtectedInt p) => p.Value;
    public static ProtectedInt operator +(ProtectedInt a, ProtectedInt b) => new(unchecked(a.Value + b.Value));

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Logs a few operations on two values.</summary>
    public static void Test()
    {
        ProtectedInt a = 12, b = 5;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "a: {0} b: {1}", a, b));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "a+b: {0}", a + b));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "a-b: {0}", a - b));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "a>b: {0}", a > b));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "a>=b: {0}", a >= b));
        ProtectedInt five = 5;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "5>=5: {0}", five >= 5));
    }
}

/// <summary>A float kept in memory only as its sum with a random seed.</summary>
public readonly record struct ProtectedFloat(int Seed, double val)
{
    public ProtectedFloat(float value) : this(0, 0)
    {
        Seed = ProtectedSeeds.Draw(CipherSettings.ProtectedFloatFallbackSeed, Truncated(value));
        val = (double)value + Seed;
    }

    /// <summary>The value truncated to an integer; 0 when it lies outside the integer range.</summary>
    private static int Truncated(float value)
    {
        double t = Math.Truncate((double)value);
        return double.IsFinite(t) && t >= int.MinValue && t <= int.MaxValue ? (int)t : 0;
    }

    public float Value => (float)(val - Seed);

    public static implicit operator ProtectedFloat(float value) => new(value);
    public static implicit operator float(ProtectedFloat p) => p.Value;
    public static ProtectedFloat operator +(ProtectedFloat a, ProtectedFloat b) => new(a.Value + b.Value);

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Logs a few operations on two values.</summary>
    public static void Test()
    {
        ProtectedFloat a = 12.5f, b = 5f;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "a: {0} b: {1}", a, b));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "a+b: {0}", a + b));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "a-b: {0}", a - b));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "a>b: {0}", a > b));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "a>=b: {0}", a >= b));
        ProtectedFloat five = 5f;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "5>=5: {0}", five >= 5f));
    }
}
