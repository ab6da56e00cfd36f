using System.Numerics;

namespace Ridgerunner.Engine.Rendering;

/// <summary>
/// A soft dark patch on the ground under an object (a car), so it sits on the terrain instead of floating above
/// it: a small grid laid on the terrain under the object's footprint, dark under it and fading to nothing over
/// a soft edge around it, lighter the higher the object is above the ground and gone in the fog. It is drawing only: nothing
/// collides with it. It follows the object's heading (yaw) but not its roll or pitch, as a shadow of the sky
/// would. Where no terrain lies under the object it draws nothing.
/// </summary>
public sealed class ContactShadow : Component, ICustomRenderer
{
    /// <summary>Grid vertices a side: the soft rim, the footprint's edges and its middle.</summary>
    public const int GridSize = 5;
    /// <summary>How far above the ground the patch is drawn, so the ground's own triangles do not poke through.</summary>
    public const float Lift = 0.04f;

    private Mesh? mesh;
    private Material? material;
    private bool uploaded;

    /// <summary>Centre of the footprint in the object's local space (only x and z are used).</summary>
    public Vector3 Center { get; set; }
    /// <summary>Half the footprint's width (x) and length (y, along the object's forward) in metres.</summary>
    public Vector2 HalfExtents { get; set; } = new(1f, 2f);
    /// <summary>How far beyond the footprint the shade fades out, in metres.</summary>
    public float SoftEdge { get; set; } = 0.8f;
    /// <summary>Opacity under the footprint when the object rests on the ground.</summary>
    public float Darkness { get; set; } = 0.5f;
    /// <summary>Height of the object's centre above the ground at which the patch has faded out.</summary>
    public float FadeHeight { get; set; } = 2.5f;
    /// <summary>Height of the object's centre above the ground when it rests there (darkest).</summary>
    public float RestHeight { get; set; } = 0.6f;

    public int RenderQueue => 2500;

    /// <summary>The patch drawn last frame (for checks); null before the first.</summary>
    internal Mesh? Mesh => mesh;

    void ICustomRenderer.Render(IRenderContext context, Camera camera)
    {
        if ((camera.CullingMask & (1 << (GameObject.Layer & 31))) == 0) return;
        if (!Build(camera.Transform.Position)) return;
        context.DrawMesh(mesh!, material!, Matrix4x4.Identity);
    }

    /// <summary>Lays the patch on the ground for this frame; false when there is nothing to draw.</summary>
    internal bool Build(Vector3 eye)
    {
        var t = Transform;
        var centre = Vector3.Transform(new Vector3(Center.X, 0f, Center.Z), t.LocalToWorldMatrix);
        if (!GroundHeight(centre, out float groundY)) return false;
        float above = centre.Y - groundY;
        float strength = Darkness * (1f - Math.Clamp((above - RestHeight) / MathF.Max(FadeHeight - RestHeight, 0.01f), 0f, 1f));
        strength *= Clearness(Vector3.Distance(eye, centre));
        if (!(strength > 0.005f)) return false;

        // The heading only: a shadow from a high sky keeps the footprint's shape when the body rolls.
        var fwd = t.Forward;
        var along = new Vector2(fwd.X, fwd.Z);
        along = along.LengthSquared() > 1E-6f ? Vector2.Normalize(along) : new Vector2(0f, 1f);
        var side = new Vector2(along.Y, -along.X);
        var scale = t.LossyScale;
        float hx = HalfExtents.X * MathF.Abs(scale.X), hz = HalfExtents.Y * MathF.Abs(scale.Z);

        EnsureMesh();
        var verts = mesh!.Vertices;
        var colors = mesh.Colors!;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int iz = 0; iz < GridSize; iz++)
            for (int ix = 0; ix < GridSize; ix++)
            {
                // Rows and columns at the rim of the soft edge, the footprint's edge and its middle.
                float ox = Offset(ix, hx), oz = Offset(iz, hz);
                var flat = new Vector2(centre.X, centre.Z) + side * ox + along * oz;
                var p = new Vector3(flat.X, 0f, flat.Y);
                p.Y = (GroundHeight(new Vector3(p.X, centre.Y, p.Z), out float h) ? h : groundY) + Lift;
                int i = iz * GridSize + ix;
                verts[i] = p;
                // Dark under the footprint, fading to nothing over the soft edge around it.
                bool rim = ix == 0 || iz == 0 || ix == GridSize - 1 || iz == GridSize - 1;
                colors[i] = new Color(0f, 0f, 0f, rim ? 0f : strength);
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
        if (!uploaded) { uploaded = true; mesh.MarkChanged(); }
        else mesh.MarkVerticesChanged(verts.Length, lo, hi);
        return true;
    }

    /// <summary>Grid line <paramref name="i"/> across a footprint of half size <paramref name="half"/>: −rim, −edge, 0, +edge, +rim.</summary>
    private float Offset(int i, float half) => i switch
    {
        0 => -half - SoftEdge,
        1 => -half,
        2 => 0f,
        3 => half,
        _ => half + SoftEdge,
    };

    private void EnsureMesh()
    {
        if (mesh is not null) return;
        int n = GridSize;
        var tris = new int[(n - 1) * (n - 1) * 6];
        int k = 0;
        for (int z = 0; z + 1 < n; z++)
            for (int x = 0; x + 1 < n; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                tris[k++] = a; tris[k++] = c; tris[k++] = b;
                tris[k++] = b; tris[k++] = c; tris[k++] = d;
            }
        mesh = new Mesh
        {
            Name = Name + " contact shadow",
            Vertices = new Vector3[n * n],
            Colors = new Color[n * n],
            Normals = Enumerable.Repeat(Mathx.Up, n * n).ToArray(),
            Uvs = new Vector2[n * n],
            Triangles = tris,
        };
        material = new Material("Unlit") { Name = "Contact shadow", Transparent = true, DoubleSided = true };
        uploaded = false;
    }

    /// <summary>
    /// World height of the ground under a point: a drawn terrain's surface where one lies under it, else the first
    /// collider on the "Terrain" layer straight below (grounds drawn as meshes).
    /// </summary>
    private static bool GroundHeight(Vector3 p, out float y)
    {
        if (GroundUnder(p) is { } terrain)
        {
            y = terrain.SampleWorldHeight(p);
            return true;
        }
        if (Physics.Physics.Raycast(p + new Vector3(0f, 4f, 0f), new Vector3(0f, -1f, 0f), out var hit, 12f, 1 << Layers.Terrain))
        {
            y = hit.Point.Y;
            return true;
        }
        y = 0f;
        return false;
    }

    /// <summary>The enabled terrain whose area holds the point, or null.</summary>
    private static Ridgerunner.Engine.Terrain.Terrain? GroundUnder(Vector3 p)
    {
        var list = Ridgerunner.Engine.Terrain.Terrain.ActiveTerrains;
        for (int i = 0; i < list.Count; i++)
        {
            var terrain = list[i];
            if (terrain.TerrainData is null || !terrain.IsActiveAndEnabled) continue;
            var uv = terrain.WorldToNormalized(p);
            if (uv.X >= 0f && uv.X <= 1f && uv.Y >= 0f && uv.Y <= 1f) return terrain;
        }
        return null;
    }

    /// <summary>How much of the patch shows through the fog at a distance (1 without fog).</summary>
    private static float Clearness(float distance)
    {
        if (!RenderSettings.Fog) return 1f;
        float start = RenderSettings.FogStart, end = RenderSettings.FogEnd;
        if (!(end > start)) return distance >= end ? 0f : 1f;
        return 1f - Math.Clamp((distance - start) / (end - start), 0f, 1f);
    }

    protected override void OnEnable() => RenderWorld.AddCustom(this);
    protected override void OnDisable() => RenderWorld.RemoveCustom(this);

    protected override void OnCloned(Component original)
    {
        mesh = null;
        material = null;
        uploaded = false;
    }
}
