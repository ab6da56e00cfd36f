namespace Ridgerunner.Content;

/// <summary>Small shaping functions the map generator shares.</summary>
public static class MapMath
{
    /// <summary>Hermite step from 0 at <paramref name="edge0"/> to 1 at <paramref name="edge1"/>, clamped outside.</summary>
    public static float Smooth(float edge0, float edge1, float x)
    {
        if (edge0 == edge1) return x < edge0 ? 0f : 1f;
        float t = Mathx.Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * (3f - 2f * t);
    }
}
