using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Content;

/// <summary>
/// Bakes the ground's light from the height field: sun light by the slope towards the sun, shadows found by
/// marching from each texel towards the sun over the repeating land, and ambient light dimmed by how much of the
/// sky the surrounding land hides. Scenery adds a soft shadow under itself. Row 0 is the lowest z, like the heights.
/// </summary>
public static class LightmapBaker
{
    public static Vector3 SunDirection(MapTheme theme)
    {
        // Direction towards the sun.
        float el = theme.SunElevation * Mathx.Deg2Rad, az = theme.SunAzimuth * Mathx.Deg2Rad;
        return Vector3.Normalize(new Vector3(MathF.Sin(az) * MathF.Cos(el), MathF.Sin(el), MathF.Cos(az) * MathF.Cos(el)));
    }

    public static Texture2D Bake(MapDefinition def, MapHeights hf, IReadOnlyList<ScatterInstance> scatter)
    {
        int n = hf.Cells;
        var theme = def.Theme;
        var sun = SunDirection(theme);
        var sunColor = Color.FromHex(theme.SunColor) * theme.SunIntensity;
        var ambient = Color.FromHex(theme.Ambient);
        var flat = new Vector2(sun.X, sun.Z);
        float flatLen = flat.Length();
        var stepDir = flatLen > 1E-4f ? flat / flatLen : Vector2.Zero;
        float rise = flatLen > 1E-4f ? sun.Y / flatLen : 1000f;   // metres up per metre towards the sun
        float cell = hf.Cell;
        var occlusion = ScatterOcclusion(hf, scatter);

        var tex = new Texture2D(n, n) { Name = def.Scene + " Lightmap" };
        Parallel.For(0, n, j =>
        {
            for (int i = 0; i < n; i++)
            {
                float x = i * cell, z = j * cell;
                float h = hf.H[j * n + i];
                var normal = hf.Normal(x, z);
                float lambert = MathF.Max(0f, Vector3.Dot(normal, sun));

                // Shadow: the highest the land rises above the sun ray, softened over a metre and a half.
                float excess = 0f;
                if (lambert > 0f && flatLen > 1E-4f)
                {
                    float t = cell;
                    while (t < 320f)
                    {
                        float ground = hf.Sample(x + stepDir.X * t, z + stepDir.Y * t);
                        float ray = h + 0.3f + t * rise;
                        excess = MathF.Max(excess, ground - ray);
                        if (excess > 1.5f || ray > h + 200f) break;
                        t += t < 20f ? cell : cell * 2f;
                    }
                }
                float lit = lambert * (1f - MapMath.Smooth(0f, 1.5f, excess));

                // Sky seen: the mean horizon over eight directions, near land counting most.
                float hidden = 0f;
                for (int d = 0; d < 8; d++)
                {
                    float a = d * MathF.PI / 4f;
                    float dx = MathF.Cos(a), dz = MathF.Sin(a), horizon = 0f;
                    for (float r = 2f; r <= 48f; r *= 1.6f)
                        horizon = MathF.Max(horizon, (hf.Sample(x + dx * r, z + dz * r) - h) / r);
                    hidden += horizon / MathF.Sqrt(1f + horizon * horizon);
                }
                float sky = 1f - 0.6f * Mathx.Clamp01(hidden / 8f);
                float under = occlusion[j * n + i];
                lit *= 1f - 0.55f * under;
                sky *= 1f - 0.35f * under;

                float skyUp = 0.85f + 0.15f * normal.Y;
                var c = Add(sunColor * lit, ambient * (sky * skyUp));
                tex.SetPixel(i, j, c with { A = 1f });
            }
        });
        tex.MarkChanged();
        return tex;
    }

    internal static Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    /// <summary>0..1 per height cell: how much scenery stands over it (soft discs under trees and rocks).</summary>
    private static float[] ScatterOcclusion(MapHeights hf, IReadOnlyList<ScatterInstance> scatter)
    {
        int n = hf.Cells;
        var o = new float[n * n];
        foreach (var s in scatter)
        {
            float r = s.ShadowRadius;
            if (r <= 0f) continue;
            TerrainShaper.ForArea(hf, s.Position.X, s.Position.Z, s.Position.X, s.Position.Z, r, (c, px, pz) =>
            {
                float dx = hf.Delta(px, s.Position.X), dz = hf.Delta(pz, s.Position.Z);
                float t = MathF.Sqrt(dx * dx + dz * dz) / r;
                if (t < 1f) o[c] = MathF.Max(o[c], 1f - t * t);
            });
        }
        return o;
    }
}
