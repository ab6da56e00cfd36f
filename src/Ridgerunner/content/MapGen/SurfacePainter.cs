/*
 * Turns layer definitions and the shaped land into pixel data. PaintLayer runs once per layer and
 * blends two colours by a pattern's noise; PaintControl runs on the finished heights and needs the
 * distances TrackCarver.Carve returns, indexed by the same cell number as the heights. Both fill
 * rows in parallel, which works because a row writes only its own texels and the noise is shared
 * for reading, and both mark the texture changed once all rows are done.
 */
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Content;

/// <summary>
/// The ground's look: four tileable splat textures made from each layer's colours and pattern, and the control map
/// that weighs them per texel from height, slope, noise and the roads. Layer 0 is the map's base ground, 1 rock on
/// steep slopes, 2 the accent (high ground, patches, or ice on frozen lakes), 3 the dirt road along the tracks.
/// </summary>
public static class SurfacePainter
{
    public const int SplatSize = 256;

    public static Texture2D PaintLayer(GroundLayer layer, int seed, int index)
    {
        var tex = new Texture2D(SplatSize, SplatSize) { Name = $"{layer.Name} splat" };
        // Seed and index both enter the noise seed, so two layers with the same pattern still
        // differ.
        var noise = new PeriodicNoise(seed * 31 + index * 977 + 5);
        var a = Color.FromHex(layer.Colors.Length > 0 ? layer.Colors[0] : "#808080");
        // With a single colour, a and b are equal, so mix has no effect and only shade varies.
        var b = Color.FromHex(layer.Colors.Length > 1 ? layer.Colors[1] : layer.Colors.FirstOrDefault() ?? "#606060");
        int n = SplatSize;
        Parallel.For(0, n, y =>
        {
            float v = y / (float)n;
            for (int x = 0; x < n; x++)
            {
                // u stops at 255/256, so the last column leads into the first without repeating
                // it.
                float u = x / (float)n;
                float mix, shade;
                float grain = noise.Random01(x, y, 3u) - 0.5f;
                switch (layer.Pattern)
                {
                    case "ripples":
                    {
                        float warp = 0.08f * noise.Fbm(u, v, 4, 3, 0.5f, 7u);
                        // Whole turns across the tile (9 in u, 3 in v) make the sine meet itself
                        // at the edges; a fraction would leave a seam.
                        float s = MathF.Sin((u * 9f + v * 3f + warp * 9f) * MathF.Tau);
                        mix = 0.5f + 0.35f * s + 0.25f * noise.Fbm(u, v, 8, 3, 0.5f, 9u);
                        shade = 1f + 0.05f * s + 0.06f * grain;
                        break;
                    }
                    case "rock":
                    {
                        float cracks = noise.Ridged(u, v, 6, 4, 0.55f, 11u);
                        float strata = 0.5f + 0.5f * MathF.Sin((v * 14f + 0.6f * noise.Fbm(u, v, 4, 3, 0.5f, 13u)) * MathF.Tau);
                        mix = 0.25f * strata + 0.75f * (0.5f + 0.5f * noise.Fbm(u, v, 8, 4, 0.55f, 15u));
                        // Cubing keeps the darkening to the strongest ridges: 0.5 takes off under
                        // 0.03, 1 takes off 0.22.
                        shade = 1.02f - 0.22f * MathF.Pow(cracks, 3f) + 0.06f * grain;
                        break;
                    }
                    case "gravel":
                    {
                        // Integer division gives 3 × 3 texels one shared value, which reads as
                        // pebbles.
                        float cell = noise.Random01(x / 3, y / 3, 17u);
                        mix = 0.5f + 0.4f * noise.Fbm(u, v, 8, 3, 0.5f, 19u);
                        shade = 0.93f + 0.12f * cell + 0.06f * grain;
                        break;
                    }
                    case "grass":
                    {
                        mix = 0.5f + 0.5f * noise.Fbm(u, v, 8, 4, 0.6f, 21u);
                        shade = 0.9f + 0.25f * noise.Random01(x, y / 2, 23u) + 0.05f * grain;
                        break;
                    }
                    case "snow":
                    {
                        mix = 0.5f + 0.45f * noise.Fbm(u, v, 4, 4, 0.5f, 25u);
                        shade = 1f + 0.03f * grain + (noise.Random01(x, y, 27u) > 0.995f ? 0.08f : 0f);
                        break;
                    }
                    case "ice":
                    {
                        float cracks = noise.Ridged(u, v, 4, 3, 0.5f, 29u);
                        mix = 0.5f + 0.4f * noise.Fbm(u, v, 2, 3, 0.5f, 31u);
                        shade = 1f + 0.12f * MathF.Pow(cracks, 8f) + 0.02f * grain;
                        break;
                    }
                    default:
                        mix = 0.5f + 0.5f * noise.Fbm(u, v, 8, 4, 0.5f, 33u);
                        shade = 1f + 0.1f * grain;
                        break;
                }
                // Mix can leave 0 to 1 (ripples reach 0.85 before their noise), hence the clamp;
                // alpha is reset because shade must not alter it.
                var c = Color.Lerp(a, b, Mathx.Clamp01(mix)) * shade;
                tex.SetPixel(x, y, c with { A = 1f });
            }
        });
        tex.MarkChanged();
        return tex;
    }

    /// <summary>
    /// The control map: one texel per height cell, row j at z = j · cell (row 0 at the lowest z), weights of the four
    /// layers in R, G, B and A.
    /// </summary>
    public static Texture2D PaintControl(MapDefinition def, MapHeights hf, float[] roadDistance, IReadOnlyList<LaidTrack> tracks,
        IReadOnlyList<MapLake> lakes)
    {
        int n = hf.Cells;
        var tex = new Texture2D(n, n) { Name = def.Scene + " SplatAlpha 0" };
        var noise = new PeriodicNoise(def.Seed + 101);
        var theme = def.Theme;
        var (lo, hi) = hf.Range();
        // At least 1, so flat land does not divide by zero.
        float span = MathF.Max(1f, hi - lo);
        // The distances don't say which track is nearest, so the widest one sets the road width
        // everywhere.
        float halfRoad = tracks.Count > 0 ? tracks.Max(t => t.HalfWidth) : 8f;
        Parallel.For(0, n, j =>
        {
            float v = j / (float)n;
            for (int i = 0; i < n; i++)
            {
                float u = i / (float)n;
                int c = j * n + i;
                float x = i * hf.Cell, z = j * hf.Cell;
                float h = hf.H[c];
                float slope = hf.SlopeDegrees(x, z);
                float nz = noise.Fbm(u, v, 16, 3, 0.5f, 5u);
                float frac = (h - lo) / span;

                // With RockSlope 30, rock fades in from 24 to 36 degrees, shifted by up to about 5
                // by noise.
                float rock = MapMath.Smooth(theme.RockSlope - 6f, theme.RockSlope + 6f, slope + 5f * nz);
                // A HighStart of 1 or more turns high-ground accent off.
                float accent = theme.HighStart < 1f ? MapMath.Smooth(theme.HighStart - 0.08f, theme.HighStart + 0.08f, frac + 0.08f * nz) : 0f;
                if (theme.Patches > 0f)
                    accent = MathF.Max(accent, theme.Patches * MapMath.Smooth(0.05f, 0.35f, noise.Fbm(u, v, 6, 4, 0.5f, 7u)));
                foreach (var lake in lakes)
                {
                    if (!lake.Frozen) continue;
                    float ldx = hf.Delta(x, lake.Centre.X), ldz = hf.Delta(z, lake.Centre.Y);
                    // Limits ice to about 1.73 radii, so equally low ground elsewhere stays bare;
                    // height then decides, fading out from 0.2 below the surface to 0.5 above.
                    if (ldx * ldx + ldz * ldz < lake.Radius * lake.Radius * 3f)
                        accent = MathF.Max(accent, 1f - MapMath.Smooth(lake.Level - 0.2f, lake.Level + 0.5f, h));
                }
                float road = 0f;
                float d = roadDistance[c];
                if (!float.IsPositiveInfinity(d))
                {
                    // Worn edges: the dirt frays into the ground over a couple of metres.
                    float edge = halfRoad - 0.5f + 2.5f * noise.Fbm(u, v, 64, 2, 0.5f, 9u);
                    // With halfRoad 4 and no noise, edge is 3.5: full road up to 2 m, none from
                    // 5.5 m.
                    road = 1f - MapMath.Smooth(edge - 1.5f, edge + 2f, d);
                }
                // Road takes its share first, then rock, then accent, and base gets the rest, so
                // the weights sum to 1. Road 0.5, rock 0.5 and accent 1 give 0.25 rock, 0.25
                // accent and no base.
                float wRock = rock * (1f - road);
                float wAccent = accent * (1f - rock) * (1f - road);
                float wBase = MathF.Max(0f, 1f - wRock - wAccent - road);
                tex.Pixels[c * 4] = ToByte(wBase);
                tex.Pixels[c * 4 + 1] = ToByte(wRock);
                tex.Pixels[c * 4 + 2] = ToByte(wAccent);
                tex.Pixels[c * 4 + 3] = ToByte(road);
            }
        });
        tex.MarkChanged();
        return tex;
    }

    /// <summary>
    /// Adding 0.5 makes the truncating cast round to nearest: 0.5 becomes 128, and 1 stays 255.
    /// </summary>
    private static byte ToByte(float w) => (byte)(Mathx.Clamp01(w) * 255f + 0.5f);
}
