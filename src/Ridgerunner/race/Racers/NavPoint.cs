namespace Ridgerunner.Race;

/// <summary>One point of a computer driver's path: the corner and the direction on to the next one.</summary>
public sealed class NavPoint
{
    public Vector3 position;
    /// <summary>Unit direction from this point towards the next one; zero when the two coincide.</summary>
    public Vector3 tangent;

    /// <summary>A point at <paramref name="a"/> heading for <paramref name="b"/>.</summary>
    public NavPoint(Vector3 a, Vector3 b)
    {
        position = a;
        tangent = Mathx.SafeNormalize(b - a);
    }

    /// <summary>A point with its tangent stored as given.</summary>
    public static NavPoint WithTangent(Vector3 position, Vector3 tangent) => new(position, position) { tangent = tangent };

    /// <summary>Re-aims a pooled point at <paramref name="b"/> from <paramref name="a"/>.</summary>
    internal void Set(Vector3 a, Vector3 b)
    {
        position = a;
        tangent = Mathx.SafeNormalize(b - a);
    }
}
