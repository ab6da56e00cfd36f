using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Race;

/// <summary>The race camera's bloom tuning and lens flare: a soft glow on bright sky and snow, a flare from the sun.</summary>
public static class RaceBloom
{
    public static Bloom AddTo(GameObject camera)
    {
        var marker = new GameObject("SunFlare");
        marker.Transform.SetParent(camera.Transform, false);
        var sun = marker.AddComponent<SunMarker>();
        var bloom = camera.AddComponent<Bloom>();
        bloom.SplitIntensity = 0.72f;
        // One wider blur in place of two narrow ones: much the same glow, and each pass at 128 × 128 costs a
        // software rasteriser a quarter of a millisecond whatever its size.
        bloom.bloomRadius = 2.1f;
        bloom.bloomIntensity = 0.8f;
        bloom.bloomIterations = 1;
        // No colour grade on top: the glow alone lifts the bright sky and snow, and an ungraded combine is a plain
        // copy plus an added glow, which software OpenGL draws several times faster than the grading shader.
        bloom.BSCModifier = Vector3.One;
        bloom.flareNode = marker;
        bloom.flareScale = 0.5f;
        bloom.flareTexture = FlareAtlas();
        bloom.flareElements = Elements();
        bloom.BuildFlareMesh();
        sun.Place();
        return bloom;
    }

    /// <summary>The flare's quads, from the sun towards the centre and past it.</summary>
    public static FlareElement[] Elements() => new[]
    {
        new FlareElement { uvOffset = new(0f, 0f, 0.5f, 0.5f), color = new Color(1f, 0.95f, 0.8f, 0.9f), scale = 0.35f, offset = 0f },
        new FlareElement { uvOffset = new(0.5f, 0f, 1f, 0.5f), color = new Color(0.6f, 0.8f, 1f, 0.35f), scale = 0.12f, offset = 0.4f, rotate = true },
        new FlareElement { uvOffset = new(0f, 0.5f, 0.5f, 1f), color = new Color(1f, 0.7f, 0.4f, 0.3f), scale = 0.06f, offset = 0.8f },
        new FlareElement { uvOffset = new(0.5f, 0f, 1f, 0.5f), color = new Color(0.5f, 1f, 0.6f, 0.25f), scale = 0.18f, offset = 1.3f, rotate = true },
        new FlareElement { uvOffset = new(0f, 0.5f, 0.5f, 1f), color = new Color(0.7f, 0.6f, 1f, 0.3f), scale = 0.1f, offset = 1.7f },
        new FlareElement { uvOffset = new(0.5f, 0.5f, 1f, 1f), color = new Color(1f, 1f, 1f, 0.2f), scale = 0.3f, offset = 2.1f },
    };

    /// <summary>A 2 × 2 atlas: a glow, a ring, a soft disc and a hexagonal ghost.</summary>
    public static Texture2D FlareAtlas()
    {
        const int N = 128, C = N / 2;
        var tex = new Texture2D(N, N) { Name = "Flare atlas" };
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                int cell = (y / C) * 2 + x / C;
                float u = ((x % C) + 0.5f) / C * 2f - 1f, v = ((y % C) + 0.5f) / C * 2f - 1f;
                float r = MathF.Sqrt(u * u + v * v);
                float a = cell switch
                {
                    0 => MathF.Pow(Math.Clamp(1f - r, 0f, 1f), 2.2f),
                    1 => Math.Clamp(1f - MathF.Abs(r - 0.75f) / 0.12f, 0f, 1f),
                    2 => Math.Clamp((1f - r) * 3f, 0f, 1f) * 0.8f,
                    _ => Hexagon(u, v),
                };
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        tex.MarkChanged();
        return tex;
    }

    private static float Hexagon(float u, float v)
    {
        float ax = MathF.Abs(u), ay = MathF.Abs(v);
        float d = MathF.Max(ax * 0.866f + ay * 0.5f, ay);
        return Math.Clamp((0.85f - d) * 6f, 0f, 1f) * 0.6f;
    }
}

/// <summary>
/// Stands where the flare takes the sun from: its position × 1000 is a point 1000 m from the camera towards the
/// sun, so the flare sits on the sun however far the camera is from the world's origin.
/// </summary>
public class SunMarker : Component
{
    protected override void LateUpdate() => Place();

    public void Place()
    {
        var camera = Camera.Main;
        Vector3 towardSun = -Vector3.UnitY;
        foreach (var l in RenderWorld.Lights)
            if (l.IsActiveAndEnabled && l.Type == LightType.Directional) { towardSun = -l.Transform.Forward; break; }
        var origin = camera.Alive() ? camera!.Transform.Position : Vector3.Zero;
        Transform.Position = origin / 1000f + Vector3.Normalize(towardSun);
    }
}
