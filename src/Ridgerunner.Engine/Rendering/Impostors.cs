using System.Numerics;

namespace Ridgerunner.Engine.Rendering;

/// <summary>
/// Far-off copies of a mesh drawn as pictures of it: the mesh seen from <see cref="Views"/> directions round it,
/// lit by a fixed sun, side by side in one texture, and each copy a single upright quad that turns to face the
/// eye and shows the picture taken from nearest its direction (<see cref="ShaderNames.Impostor"/>). Two triangles
/// in place of a tree's hundred: on a software rasteriser, where a triangle's cost is paid on the drawing thread,
/// that is most of the scenery's price. Made for shapes that look alike from every side (trees), which are turned
/// about their upright axis at random: a copy shows the picture as if it stood unturned, so only the lighting
/// follows the view.
/// </summary>
public sealed class ImpostorAtlas
{
    /// <summary>Directions a mesh is pictured from, evenly round it, the first looking from +Z towards −Z.</summary>
    public const int Views = 8;

    private ImpostorAtlas(Texture2D texture, float halfWidth, float bottom, float height)
    {
        Texture = texture;
        HalfWidth = halfWidth;
        Bottom = bottom;
        Height = height;
    }

    /// <summary>The pictures, one column of <see cref="Texture2D.Width"/> / <see cref="Views"/> texels per view.</summary>
    public Texture2D Texture { get; }
    /// <summary>Half the width of the quad at scale 1 (it covers the mesh seen from any side, with a margin).</summary>
    public float HalfWidth { get; }
    /// <summary>Height of the quad's foot above the mesh's origin at scale 1 (below zero for a mesh set into the ground).</summary>
    public float Bottom { get; }
    public float Height { get; }

    /// <summary>
    /// Pictures a mesh from <see cref="Views"/> sides, each face lit as the lit shaders light it: flat by its
    /// last corner's normal and colour (see <see cref="FacetedMesh"/>), the sun shining along
    /// <paramref name="lightDirection"/>, ambient a little stronger from above. Faces turned away are left out
    /// unless <paramref name="doubleSided"/>, which lights them from behind. Edges are smoothed (four samples a
    /// texel, coverage in alpha), and empty texels take their neighbours' colour so that filtering and mipmaps
    /// do not darken the rim.
    /// </summary>
    public static ImpostorAtlas Bake(Mesh mesh, Vector3 lightDirection, Color lightColor, Color ambient, bool doubleSided = false,
        int viewHeight = 128, string? name = null)
    {
        var v = mesh.Vertices;
        float reach = 0f, low = float.MaxValue, high = float.MinValue;
        foreach (var p in v)
        {
            reach = MathF.Max(reach, MathF.Sqrt(p.X * p.X + p.Z * p.Z));
            low = MathF.Min(low, p.Y);
            high = MathF.Max(high, p.Y);
        }
        if (v.Length == 0) { reach = 0.5f; low = 0f; high = 1f; }
        // A margin round each picture, so neither filtering nor a smaller mipmap reaches into the next view.
        float halfWidth = MathF.Max(reach, 0.05f) * 1.08f;
        float height = MathF.Max(high - low, 0.1f) * 1.08f;
        float bottom = low - (height - (high - low)) * 0.5f;
        int h = Math.Max(viewHeight, 8);
        int w = Math.Clamp((int)MathF.Round(h * 2f * halfWidth / height / 2f) * 2, 8, 2 * h);
        var texture = new Texture2D(w * Views, h) { Name = name ?? mesh.Name + " impostor", Repeat = false };

        var light = -Vector3.Normalize(lightDirection.LengthSquared() > 1E-8f ? lightDirection : new Vector3(0, -1, 0));
        var faces = Faces(mesh, light, lightColor, ambient);
        const int S = 2;                                   // samples per texel, each way
        var depth = new float[w * S * h * S];
        var colour = new Vector3[w * S * h * S];
        var hit = new bool[w * S * h * S];
        var pixels = texture.Pixels;
        for (int view = 0; view < Views; view++)
        {
            float a = view * MathF.Tau / Views;
            // The eye lies along toEye; its right hand points along right (left-handed, y up).
            var toEye = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            var right = new Vector3(-toEye.Z, 0f, toEye.X);
            Array.Fill(depth, float.MaxValue);
            Array.Clear(hit);
            int sw = w * S, sh = h * S;
            foreach (var f in faces)
            {
                float facing = Vector3.Dot(f.Normal, toEye);
                Vector3 shade;
                if (facing > 0f) shade = f.Front;
                else if (doubleSided) shade = f.Back;
                else continue;
                Vector2 P(Vector3 p) => new((Vector3.Dot(p, right) + halfWidth) / (2f * halfWidth) * sw, (bottom + height - p.Y) / height * sh);
                Fill(P(f.A), P(f.B), P(f.C), -Vector3.Dot(f.A, toEye), -Vector3.Dot(f.B, toEye), -Vector3.Dot(f.C, toEye), shade, sw, sh, depth, colour, hit);
            }
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var sum = Vector3.Zero;
                    int n = 0;
                    for (int j = 0; j < S; j++)
                        for (int i = 0; i < S; i++)
                        {
                            int k = (y * S + j) * sw + x * S + i;
                            if (!hit[k]) continue;
                            sum += colour[k];
                            n++;
                        }
                    int o = (y * texture.Width + view * w + x) * 4;
                    if (n == 0) { pixels[o + 3] = 0; continue; }
                    var c = Vector3.Clamp(sum / n, Vector3.Zero, Vector3.One) * 255f + new Vector3(0.5f);
                    pixels[o] = (byte)c.X; pixels[o + 1] = (byte)c.Y; pixels[o + 2] = (byte)c.Z;
                    pixels[o + 3] = (byte)(n * 255 / (S * S));
                }
        }
        Dilate(texture, w);
        texture.MarkChanged();
        return new ImpostorAtlas(texture, halfWidth, bottom, height);
    }

    private readonly record struct Face(Vector3 A, Vector3 B, Vector3 C, Vector3 Normal, Vector3 Front, Vector3 Back);

    private static List<Face> Faces(Mesh mesh, Vector3 towardLight, Color lightColor, Color ambient)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals is { } sn && sn.Length == v.Length ? sn : null;
        var c = mesh.Colors is { } sc && sc.Length == v.Length ? sc : null;
        var t = mesh.Triangles;
        var sun = new Vector3(lightColor.R, lightColor.G, lightColor.B);
        var sky = new Vector3(ambient.R, ambient.G, ambient.B);
        Vector3 Light(Vector3 normal) =>
            sky * (0.7f + 0.3f * (normal.Y * 0.5f + 0.5f)) + sun * MathF.Max(Vector3.Dot(normal, towardLight), 0f);
        var faces = new List<Face>(t.Length / 3);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], d = t[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)d >= (uint)v.Length) continue;
            var normal = n is not null ? n[d] : Vector3.Cross(v[b] - v[a], v[d] - v[a]);
            if (normal.LengthSquared() < 1E-12f) continue;
            normal = Vector3.Normalize(normal);
            var col = c is not null ? new Vector3(c[d].R, c[d].G, c[d].B) : Vector3.One;
            faces.Add(new Face(v[a], v[b], v[d], normal, col * Light(normal), col * Light(-normal)));
        }
        return faces;
    }

    /// <summary>Fills a triangle's samples (at sample centres) where it lies nearer than what they hold.</summary>
    private static void Fill(Vector2 a, Vector2 b, Vector2 c, float za, float zb, float zc, Vector3 shade, int w, int h,
        float[] depth, Vector3[] colour, bool[] hit)
    {
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1E-9f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float wa = ((b.X - p.X) * (c.Y - p.Y) - (b.Y - p.Y) * (c.X - p.X)) / area;
                float wb = ((c.X - p.X) * (a.Y - p.Y) - (c.Y - p.Y) * (a.X - p.X)) / area;
                float wc = 1f - wa - wb;
                if (wa < 0f || wb < 0f || wc < 0f) continue;
                float z = wa * za + wb * zb + wc * zc;
                int k = y * w + x;
                if (z >= depth[k]) continue;
                depth[k] = z;
                colour[k] = shade;
                hit[k] = true;
            }
    }

    /// <summary>Gives every empty texel the mean colour of its nearest filled ones, within its own view (alpha stays 0).</summary>
    private static void Dilate(Texture2D texture, int viewWidth)
    {
        int w = texture.Width, h = texture.Height;
        var px = texture.Pixels;
        var filled = new bool[w * h];
        for (int i = 0; i < w * h; i++) filled[i] = px[i * 4 + 3] > 0;
        var next = new List<(int index, byte r, byte g, byte b)>();
        for (int pass = 0; pass < w + h; pass++)
        {
            next.Clear();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (filled[i]) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    void Take(int xx, int yy)
                    {
                        if (yy < 0 || yy >= h || xx < 0 || xx >= w || xx / viewWidth != x / viewWidth) return;
                        int j = yy * w + xx;
                        if (!filled[j]) return;
                        r += px[j * 4]; g += px[j * 4 + 1]; b += px[j * 4 + 2]; n++;
                    }
                    Take(x - 1, y); Take(x + 1, y); Take(x, y - 1); Take(x, y + 1);
                    if (n > 0) next.Add((i, (byte)(r / n), (byte)(g / n), (byte)(b / n)));
                }
            if (next.Count == 0) break;
            foreach (var (i, r, g, b) in next)
            {
                px[i * 4] = r; px[i * 4 + 1] = g; px[i * 4 + 2] = b;
                filled[i] = true;
            }
        }
    }

    /// <summary>
    /// The quads of copies standing at the given places (each matrix's translation is a copy's foot, the length
    /// of its first row its scale), four corners a copy, for <see cref="ShaderNames.Impostor"/>: every corner
    /// holds the foot as its position, which corner it is in its uv (0 or 1 across, 0 or 1 up), and the quad's
    /// size at that copy's scale in its normal (half width, foot height, height). The shader stands the quad up
    /// facing the eye.
    /// </summary>
    public Mesh Quads(ReadOnlySpan<Matrix4x4> copies, string name)
    {
        var verts = new Vector3[copies.Length * 4];
        var sizes = new Vector3[verts.Length];
        var uvs = new Vector2[verts.Length];
        var tris = new int[copies.Length * 6];
        for (int i = 0; i < copies.Length; i++)
        {
            var m = copies[i];
            float s = new Vector3(m.M11, m.M12, m.M13).Length();
            var size = new Vector3(HalfWidth * s, Bottom * s, Height * s);
            for (int k = 0; k < 4; k++)
            {
                verts[i * 4 + k] = m.Translation;
                sizes[i * 4 + k] = size;
            }
            uvs[i * 4] = new Vector2(0, 0);
            uvs[i * 4 + 1] = new Vector2(1, 0);
            uvs[i * 4 + 2] = new Vector2(1, 1);
            uvs[i * 4 + 3] = new Vector2(0, 1);
            int o = i * 4, t = i * 6;
            tris[t] = o; tris[t + 1] = o + 2; tris[t + 2] = o + 1;
            tris[t + 3] = o; tris[t + 4] = o + 3; tris[t + 5] = o + 2;
        }
        var mesh = new Mesh { Name = name, Vertices = verts, Normals = sizes, Uvs = uvs, Triangles = tris };
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>
    /// A material drawing this atlas' quads: copies nearer than <paramref name="nearest"/> to the eye are left
    /// out (the mesh draws them). Set <see cref="SetNearest"/> when that distance changes.
    /// </summary>
    public Material CreateMaterial(float nearest, string name) => new(ShaderNames.Impostor)
    {
        Name = name,
        MainTexture = Texture,
        DoubleSided = true,
        TextureScale = new Vector2(1f / Views, 1f),
        TextureOffset = new Vector2(nearest, 0f),
    };

    /// <summary>The distance within which a material of <see cref="CreateMaterial"/> leaves the copies out.</summary>
    public static void SetNearest(Material material, float nearest) => material.TextureOffset = new Vector2(nearest, 0f);

    /// <summary>
    /// Which view a copy shows when seen from a direction (from the copy towards the eye): the nearest of the
    /// <see cref="Views"/>, as the shader picks it.
    /// </summary>
    public static int ViewFor(Vector3 towardEye)
    {
        float a = MathF.Atan2(towardEye.X, towardEye.Z);
        int k = (int)MathF.Floor(a / MathF.Tau * Views + 0.5f);
        return ((k % Views) + Views) % Views;
    }
}
