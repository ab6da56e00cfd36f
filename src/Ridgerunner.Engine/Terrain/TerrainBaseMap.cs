using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Terrain;

/// <summary>
/// A terrain's ground colour baked into one texture: the splat layers blended by the control map, and the
/// lightmap multiplied in when there is one, as the full terrain shader would colour each spot seen from afar
/// (each layer averaged over the ground one base texel covers, as the GPU's mipmaps average it). Ground beyond
/// the base-map distance is drawn with this one texture instead of six per pixel, which is most of what a
/// software rasteriser spends on the terrain. Built on first use and shared by every terrain drawing the same
/// data and lightmap; a change of the layers, the control map or the lightmap builds it again.
/// </summary>
internal sealed class TerrainBaseMap
{
    /// <summary>Texels a side at most; the map gets about two per metre up to this.</summary>
    public const int MaxResolution = 1024, MinResolution = 64;

    private static readonly ConditionalWeakTable<TerrainData, List<TerrainBaseMap>> Maps = new();

    private readonly Texture2D? control, lightmap;
    private readonly int controlVersion, lightmapVersion;
    private readonly Vector3 size;
    private readonly (Texture2D? texture, int version, Vector2 tile, Vector2 offset)[] layers;

    /// <summary>The baked colour; with a lightmap its light is in it too.</summary>
    public Texture2D Texture { get; }
    public bool LightBaked => lightmap is not null;

    private TerrainBaseMap(TerrainData data, Texture2D? lightmap)
    {
        control = data.ControlMap;
        controlVersion = control?.Version ?? 0;
        this.lightmap = lightmap;
        lightmapVersion = lightmap?.Version ?? 0;
        size = data.Size;
        layers = data.SplatLayers.Take(4).Select(l => (l.Texture, l.Texture?.Version ?? 0, l.TileSize, l.TileOffset)).ToArray();
        Texture = Bake(data, lightmap);
    }

    /// <summary>The base map of the data lit by <paramref name="lightmap"/> (null: lit by the sun when drawn).</summary>
    public static TerrainBaseMap For(TerrainData data, Texture2D? lightmap)
    {
        var list = Maps.GetOrCreateValue(data);
        for (int i = 0; i < list.Count; i++)
        {
            var m = list[i];
            if (m.lightmap != lightmap) continue;
            if (m.Current(data)) return m;
            list.RemoveAt(i);
            break;
        }
        var made = new TerrainBaseMap(data, lightmap);
        list.Add(made);
        return made;
    }

    private bool Current(TerrainData data)
    {
        if (control != data.ControlMap || controlVersion != (control?.Version ?? 0) || size != data.Size) return false;
        if (lightmapVersion != (lightmap?.Version ?? 0)) return false;
        int n = Math.Min(data.SplatLayers.Count, 4);
        if (n != layers.Length) return false;
        for (int i = 0; i < n; i++)
        {
            var l = data.SplatLayers[i];
            var k = layers[i];
            if (l.Texture != k.texture || (l.Texture?.Version ?? 0) != k.version || l.TileSize != k.tile || l.TileOffset != k.offset) return false;
        }
        return true;
    }

    /// <summary>Texels a side for a map this large: about two a metre, a power of two within the limits.</summary>
    public static int ResolutionFor(Vector3 size)
    {
        float metres = MathF.Max(size.X, size.Z);
        int n = MinResolution;
        while (n < MaxResolution && n < metres * 2f) n *= 2;
        return n;
    }

    private static Texture2D Bake(TerrainData data, Texture2D? lightmap)
    {
        int n = ResolutionFor(data.Size);
        var tex = new Texture2D(n, n) { Name = data.Name + " base map", Repeat = false };
        var control = data.ControlMap;
        // Each layer as the GPU would read it this far away: the mip level whose texels are about one base texel.
        var samplers = new LayerSampler?[4];
        var st = new Vector4[4];
        for (int i = 0; i < 4; i++)
        {
            st[i] = new Vector4(1, 1, 0, 0);
            if (i >= data.SplatLayers.Count) continue;
            var layer = data.SplatLayers[i];
            var tile = layer.TileSize;
            st[i] = new Vector4(Div(data.Size.X, tile.X), Div(data.Size.Z, tile.Y), Div(layer.TileOffset.X, tile.X), Div(layer.TileOffset.Y, tile.Y));
            if (layer.Texture is { } t) samplers[i] = new LayerSampler(t, MathF.Max(MathF.Abs(st[i].X), MathF.Abs(st[i].Y)) * t.Width / n);
        }
        var px = tex.Pixels;
        Parallel.For(0, n, y =>
        {
            float v = (y + 0.5f) / n;
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n;
                var w = control is null ? new Vector4(1, 0, 0, 0) : Sample(control, u, v);
                float sum = w.X + w.Y + w.Z + w.W;
                w = sum > 0.0001f ? w / sum : new Vector4(1, 0, 0, 0);
                var c = Vector4.Zero;
                for (int i = 0; i < 4; i++)
                {
                    float wi = i switch { 0 => w.X, 1 => w.Y, 2 => w.Z, _ => w.W };
                    if (wi <= 0f) continue;
                    // A layer without a texture reads white, as an unbound texture does.
                    c += wi * (samplers[i] is { } s ? s.Sample(u * st[i].X + st[i].Z, v * st[i].Y + st[i].W) : Vector4.One);
                }
                if (lightmap is not null) c *= Sample(lightmap, u, v);
                int k = (y * n + x) * 4;
                px[k] = ToByte(c.X);
                px[k + 1] = ToByte(c.Y);
                px[k + 2] = ToByte(c.Z);
                px[k + 3] = 255;
            }
        });
        tex.MarkChanged();
        return tex;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    private static float Div(float a, float b) => MathF.Abs(b) > 1E-6f ? a / b : 0f;

    /// <summary>Bilinear between texel centres at (u, v), wrapped or clamped as the texture says; 0..1 per channel.</summary>
    internal static Vector4 Sample(Texture2D t, float u, float v) => Sample(t.Pixels, t.Width, t.Height, t.Repeat, u, v);

    private static Vector4 Sample(byte[] px, int w, int h, bool repeat, float u, float v)
    {
        float s = u * w - 0.5f, tt = v * h - 0.5f;
        int x0 = (int)MathF.Floor(s), y0 = (int)MathF.Floor(tt);
        float fx = s - x0, fy = tt - y0;
        int x1 = x0 + 1, y1 = y0 + 1;
        if (repeat)
        {
            x0 = Wrap(x0, w); x1 = Wrap(x1, w); y0 = Wrap(y0, h); y1 = Wrap(y1, h);
        }
        else
        {
            x0 = Math.Clamp(x0, 0, w - 1); x1 = Math.Clamp(x1, 0, w - 1);
            y0 = Math.Clamp(y0, 0, h - 1); y1 = Math.Clamp(y1, 0, h - 1);
        }
        var a = Texel(px, (y0 * w + x0) * 4);
        var b = Texel(px, (y0 * w + x1) * 4);
        var c = Texel(px, (y1 * w + x0) * 4);
        var d = Texel(px, (y1 * w + x1) * 4);
        return Vector4.Lerp(Vector4.Lerp(a, b, fx), Vector4.Lerp(c, d, fx), fy) * (1f / 255f);
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    private static Vector4 Texel(byte[] px, int i) => new(px[i], px[i + 1], px[i + 2], px[i + 3]);

    /// <summary>A splat texture box-filtered down to the level whose texels span about <c>footprint</c> of its own.</summary>
    private sealed class LayerSampler
    {
        private byte[] px;
        private int w, h;
        private readonly bool repeat;

        public LayerSampler(Texture2D t, float footprint)
        {
            px = t.Pixels;
            w = t.Width;
            h = t.Height;
            repeat = t.Repeat;
            int levels = footprint > 1f ? (int)MathF.Round(MathF.Log2(footprint)) : 0;
            for (int l = 0; l < levels && w > 1 && h > 1; l++) Halve();
        }

        private void Halve()
        {
            int nw = Math.Max(w / 2, 1), nh = Math.Max(h / 2, 1);
            var next = new byte[nw * nh * 4];
            for (int y = 0; y < nh; y++)
                for (int x = 0; x < nw; x++)
                    for (int c = 0; c < 4; c++)
                    {
                        int sum = 0;
                        for (int dy = 0; dy < 2; dy++)
                            for (int dx = 0; dx < 2; dx++)
                                sum += px[((Math.Min(2 * y + dy, h - 1)) * w + Math.Min(2 * x + dx, w - 1)) * 4 + c];
                        next[(y * nw + x) * 4 + c] = (byte)((sum + 2) / 4);
                    }
            px = next;
            w = nw;
            h = nh;
        }

        public Vector4 Sample(float u, float v) => TerrainBaseMap.Sample(px, w, h, repeat, u, v);
    }
}
