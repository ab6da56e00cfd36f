namespace Ridgerunner.Content;

/// <summary>A lake: where, how wide, the height of its surface (or ice) in the map's frame.</summary>
public readonly record struct MapLake(Vector2 Centre, float Radius, float Level, bool Frozen);

/// <summary>
/// Makes a map's land from its definition: seeded periodic noise shaped by the map's style (rolling hills, dunes,
/// alpine ridges or terraced canyons), the hand-placed features, then settling and smoothing. Lakes are dug last
/// so their beds are the lowest ground. Jumps are added after the tracks are laid (see <see cref="AddJumps"/>).
/// </summary>
public static class TerrainShaper
{
    public static MapHeights Shape(MapDefinition def) => Shape(def, out _);

    public static MapHeights Shape(MapDefinition def, out List<MapLake> lakes)
    {
        int cells = def.Resolution - 1;
        var hf = new MapHeights(cells, def.Size);
        var noise = new PeriodicNoise(def.Seed);
        var t = def.Terrain;
        Parallel.For(0, cells, j =>
        {
            float v = j / (float)cells;
            for (int i = 0; i < cells; i++)
            {
                float u = i / (float)cells;
                hf.H[j * cells + i] = Base(t, noise, u, v);
            }
        });
        foreach (var f in def.Features)
            if (f.Type != "lake" && f.Type != "jump") AddFeature(hf, noise, f);
        hf.Settle(t.Talus, t.ErosionPasses);
        hf.Blur(t.SmoothPasses, 0.8f);
        lakes = DigLakes(hf, noise, def);
        return hf;
    }

    private static float Base(TerrainShape t, PeriodicNoise noise, float u, float v)
    {
        float h = t.BaseAmplitude * noise.Fbm(u, v, t.BasePeriod, t.Octaves, t.Gain, 11u);
        if (t.RidgeAmplitude != 0f) h += t.RidgeAmplitude * (noise.Ridged(u, v, t.RidgePeriod, 5, 0.5f, 23u) - 0.35f);
        switch (t.Style)
        {
            case "dunes":
                h += Dunes(t, noise, u, v);
                break;
            case "alpine":
                // Sharpen the peaks and widen the valleys.
                h = h >= 0f ? MathF.Pow(h / MathF.Max(1f, t.BaseAmplitude), 1.35f) * t.BaseAmplitude : h * 0.6f;
                break;
            case "canyons":
                if (t.TerraceStep > 0f) h = Terrace(h, t.TerraceStep, t.TerraceSharpness);
                if (t.CanyonDepth > 0f)
                {
                    // Canyons follow the zero lines of a warped noise: flat floors, steep walls.
                    float wu = u + 0.06f * noise.Sample(u, v, 3, 41u), wv = v + 0.06f * noise.Sample(u, v, 3, 43u);
                    float n = MathF.Abs(noise.Fbm(wu, wv, 3, 3, 0.45f, 47u));
                    float cut = 1f - MapMath.Smooth(0.04f, 0.16f, n);
                    h -= t.CanyonDepth * cut;
                }
                break;
        }
        return h;
    }

    /// <summary>Wave dunes: a long windward rise and a short steep lee side, with a second finer set on top.</summary>
    private static float Dunes(TerrainShape t, PeriodicNoise noise, float u, float v)
    {
        if (t.DuneAmplitude == 0f) return 0f;
        int a = t.DuneWaves.Length > 0 ? t.DuneWaves[0] : 5, b = t.DuneWaves.Length > 1 ? t.DuneWaves[1] : 2;
        float warp = 0.45f * noise.Fbm(u, v, 3, 3, 0.5f, 31u);
        float s1 = a * u + b * v + warp;
        float s2 = (2 * a - b) * u + (a + 2 * b) * v + 1.7f * warp;
        float strength = 0.6f + 0.4f * noise.Fbm(u, v, 2, 2, 0.5f, 37u);
        return t.DuneAmplitude * strength * (DuneProfile(s1) + 0.4f * DuneProfile(s2));
    }

    private static float DuneProfile(float s)
    {
        float f = s - MathF.Floor(s);
        const float crest = 0.72f;
        return f < crest ? MapMath.Smooth(0f, 1f, f / crest) : MapMath.Smooth(0f, 1f, (1f - f) / (1f - crest));
    }

    private static float Terrace(float h, float step, float sharpness)
    {
        float x = h / step, f = MathF.Floor(x), r = x - f;
        float edge = Math.Clamp(sharpness, 0f, 0.95f);
        float rr = MapMath.Smooth(0f, 1f, Math.Clamp((r - edge * 0.5f) / (1f - edge), 0f, 1f));
        return (f + rr) * step;
    }

    /// <summary>Smooth compact bump: 1 at the centre, 0 from t = 1 on.</summary>
    private static float Bump(float t) => t >= 1f ? 0f : (1f - t * t) * (1f - t * t);

    private static void AddFeature(MapHeights hf, PeriodicNoise noise, TerrainFeature f)
    {
        float reach = f.Radius * (f.Type is "ridge" or "valley" ? 1f : 1.1f);
        float x2 = f.X2 ?? f.X, z2 = f.Z2 ?? f.Z;
        ForArea(hf, f.X, f.Z, x2, z2, reach, (c, px, pz) =>
        {
            float d;
            if (f.Type is "ridge" or "valley")
            {
                d = SegmentDistance(hf, px, pz, f.X, f.Z, x2, z2, out float along);
                // Ridges and valleys taper towards their ends.
                float taper = 1f - 0.5f * MathF.Pow(MathF.Abs(along * 2f - 1f), 4f);
                float w = Bump(d / f.Radius) * taper;
                hf.H[c] += (f.Type == "ridge" ? f.Height : -f.Height) * w;
                return;
            }
            d = MathF.Sqrt(Sq(hf.Delta(px, f.X)) + Sq(hf.Delta(pz, f.Z)));
            // A little noise on the outline so round features don't look stamped.
            float rn = f.Radius * (1f + 0.12f * noise.Sample(px / hf.Size, pz / hf.Size, 16, 53u));
            float tt = d / rn;
            switch (f.Type)
            {
                case "hill":
                    hf.H[c] += f.Height * Bump(tt);
                    break;
                case "plateau":
                    hf.H[c] += f.Height * (1f - MapMath.Smooth(0.55f, 1f, tt));
                    break;
                case "mesa":
                    hf.H[c] += f.Height * (1f - MapMath.Smooth(0.82f, 1f, tt));
                    break;
                case "crater":
                    hf.H[c] += f.Height * (Bump(MathF.Abs(tt - 0.8f) / 0.35f) - 0.7f * (1f - MapMath.Smooth(0f, 0.8f, tt)));
                    break;
            }
        });
    }

    /// <summary>
    /// Digs each lake as a basin that only lowers the land: a bowl below the lowest point of its rim, with shores
    /// rising gently to the ground around it. Frozen lakes get a flat bed at the surface: a sheet of ice.
    /// </summary>
    private static List<MapLake> DigLakes(MapHeights hf, PeriodicNoise noise, MapDefinition def)
    {
        var lakes = new List<MapLake>();
        bool frozen = def.Water?.Frozen == true;
        foreach (var f in def.Features.Where(f => f.Type == "lake"))
        {
            float rim = float.MaxValue;
            for (int k = 0; k < 48; k++)
            {
                float a = k * MathF.Tau / 48f;
                rim = MathF.Min(rim, hf.Sample(f.X + MathF.Cos(a) * f.Radius * 1.15f, f.Z + MathF.Sin(a) * f.Radius * 1.15f));
            }
            float level = rim - 0.4f, depth = MathF.Max(0.5f, MathF.Abs(f.Height));
            ForArea(hf, f.X, f.Z, f.X, f.Z, f.Radius * 2.2f, (c, px, pz) =>
            {
                float d = MathF.Sqrt(Sq(hf.Delta(px, f.X)) + Sq(hf.Delta(pz, f.Z)));
                float r = f.Radius * (1f + 0.12f * noise.Sample(px / hf.Size, pz / hf.Size, 12, 59u));
                float t = d / r;
                float bowl = t < 1f ? level - (frozen ? 0.4f : depth * (1f - t * t)) : level - 0.4f + (d - r) * 0.35f;
                if (bowl < hf.H[c]) hf.H[c] = bowl;
            });
            lakes.Add(new MapLake(new Vector2(f.X, f.Z), f.Radius, level, frozen));
        }
        return lakes;
    }

    /// <summary>
    /// Table-top jumps across the tracks: a ramp up, a short flat top and a ramp down, each within the slope a car
    /// can climb, so the land stays drivable both ways while fast cars take off from the crest.
    /// </summary>
    public static void AddJumps(MapHeights hf, MapDefinition def)
    {
        foreach (var f in def.Features.Where(f => f.Type == "jump"))
        {
            float a = f.Angle * Mathx.Deg2Rad;
            var along = new Vector2(MathF.Sin(a), MathF.Cos(a));
            var across = new Vector2(along.Y, -along.X);
            float height = MathF.Abs(f.Height);
            float ramp = height / MathF.Tan(19f * Mathx.Deg2Rad), top = 5f;
            float half = ramp + top * 0.5f + ramp;
            ForArea(hf, f.X, f.Z, f.X, f.Z, MathF.Max(half, f.Radius) + 4f, (c, px, pz) =>
            {
                var d = new Vector2(hf.Delta(px, f.X), hf.Delta(pz, f.Z));
                float s = Vector2.Dot(d, along), w = MathF.Abs(Vector2.Dot(d, across));
                float side = 1f - MapMath.Smooth(f.Radius, f.Radius + 4f, w);
                if (side <= 0f) return;
                float up;
                if (s < -top * 0.5f - ramp || s > top * 0.5f + ramp) return;
                if (s < -top * 0.5f) up = (s + top * 0.5f + ramp) / ramp;
                else if (s <= top * 0.5f) up = 1f;
                else up = (top * 0.5f + ramp - s) / ramp;
                hf.H[c] += height * MapMath.Smooth(0f, 1f, up) * side;
            });
        }
    }

    /// <summary>Calls <paramref name="action"/>(cell index, x, z) for every sample within reach of a segment.</summary>
    internal static void ForArea(MapHeights hf, float x1, float z1, float x2, float z2, float reach, Action<int, float, float> action)
    {
        int n = hf.Cells;
        float minX = MathF.Min(x1, x2) - reach, maxX = MathF.Max(x1, x2) + reach;
        float minZ = MathF.Min(z1, z2) - reach, maxZ = MathF.Max(z1, z2) + reach;
        int i0 = (int)MathF.Floor(minX / hf.Cell), i1 = (int)MathF.Ceiling(maxX / hf.Cell);
        int j0 = (int)MathF.Floor(minZ / hf.Cell), j1 = (int)MathF.Ceiling(maxZ / hf.Cell);
        if (i1 - i0 >= n) { i0 = 0; i1 = n - 1; }
        if (j1 - j0 >= n) { j0 = 0; j1 = n - 1; }
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                int wi = hf.Wrap(i), wj = hf.Wrap(j);
                action(wj * n + wi, i * hf.Cell, j * hf.Cell);
            }
    }

    private static float SegmentDistance(MapHeights hf, float px, float pz, float ax, float az, float bx, float bz, out float along)
    {
        var p = new Vector2(hf.Delta(px, ax), hf.Delta(pz, az));
        var ab = new Vector2(bx - ax, bz - az);
        float len2 = ab.LengthSquared();
        along = len2 > 1E-6f ? Math.Clamp(Vector2.Dot(p, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, ab * along);
    }

    private static float Sq(float x) => x * x;
}
