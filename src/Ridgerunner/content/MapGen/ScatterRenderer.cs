using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Content;

/// <summary>
/// Draws a map's trees and rocks with instanced meshes. The instances stand in the map's frame (relative to this
/// object, which the race world copies into every tile) and are bucketed into square cells; each frame only the
/// cells within <see cref="DrawDistance"/> of the camera and in view are looked at, and of those the instances
/// in view are drawn, those beyond <see cref="FarDistance"/> (times their kind's
/// <see cref="ScatterSet.FarScale"/>) with their kind's far mesh (a quarter to three quarters of the triangles),
/// and for kinds with impostors those beyond <see cref="ImpostorDistance"/> as pictures of them: each cell's
/// copies are then one mesh of quads, drawn whole, the quads of nearer copies left out by the shader.
/// </summary>
public sealed class ScatterRenderer : Component, ICustomRenderer
{
    public const float CellSize = 64f;

    private ScatterSet? set;
    private Matrix4x4[] buffer = new Matrix4x4[256];

    public float DrawDistance { get; set; } = 320f;
    /// <summary>Instances at least this far from the camera draw with their kind's far mesh.</summary>
    public float FarDistance { get; set; } = 70f;
    /// <summary>How many times <see cref="FarDistance"/> off kinds with impostors turn to them (at least at their far distance).</summary>
    public float ImpostorScale { get; set; } = 2f;
    /// <summary>Instances at least this far from the camera draw as impostors, where their kind has them.</summary>
    public float ImpostorDistance => ImpostorScale * FarDistance;
    public int RenderQueue => 1500;
    public ScatterSet? Set
    {
        get => set;
        set => set = value;
    }

    /// <summary>How far scenery is drawn, and where it turns to its far meshes, at a quality level.</summary>
    public static (float draw, float far) DistancesFor(QualityGame quality) => quality switch
    {
        QualityGame.QG_VeryLow => (200f, 40f),
        QualityGame.QG_Low => (320f, 70f),
        QualityGame.QG_Medium => (400f, 100f),
        _ => (480f, 140f),
    };

    /// <summary>Instances drawn in the last frame (for checks and tools).</summary>
    public int LastDrawn { get; private set; }
    /// <summary>Of those, the ones drawn with the far meshes.</summary>
    public int LastDrawnFar { get; private set; }
    /// <summary>Cells whose impostors were drawn in the last frame.</summary>
    public int LastImpostorCells { get; private set; }

    private readonly List<(int kind, int cell, float nearest)> impostorCells = new();

    public void Render(IRenderContext context, Camera camera)
    {
        var s = set;
        LastDrawn = 0;
        LastDrawnFar = 0;
        LastImpostorCells = 0;
        impostorCells.Clear();
        if (s is null) return;
        var origin = Transform.Position;
        var eye = camera.Transform.Position;
        float far = MathF.Min(DrawDistance, camera.FarClip);
        float far2 = far * far;
        var shift = Matrix4x4.CreateTranslation(origin);
        for (int kind = 0; kind < s.Meshes.Length; kind++)
        {
            // Each instance is tested against the view on its own too, by a sphere round its mesh: a cell at the edge
            // of the view holds many that are not seen, and on a software rasteriser every one costs. (The reach
            // stays the cells': what a cell within it holds is drawn, as far off as it stands.)
            var (bmin, bmax) = s.Meshes[kind].Bounds;
            var (fmin, fmax) = s.FarMeshes[kind].Bounds;
            bmin = Vector3.Min(bmin, fmin);
            bmax = Vector3.Max(bmax, fmax);
            var centre = (bmin + bmax) * 0.5f;
            float radius = (bmax - bmin).Length() * 0.5f;
            float lod = FarDistance * s.FarScale[kind];
            float lod2 = lod * lod;
            // Past this the kind's impostors draw it (infinitely far when it has none).
            var impostors = s.Impostors[kind];
            float pictured = impostors is null ? float.PositiveInfinity : MathF.Max(ImpostorDistance, lod);
            float pictured2 = pictured * pictured;
            // Near instances fill the buffer from the front, far ones from the back.
            int near = 0, farCount = 0;
            var cells = s.Cells[kind];
            for (int ci = 0; ci < cells.Count; ci++)
            {
                var cell = cells[ci];
                var mn = origin + cell.Min;
                var mx = origin + cell.Max;
                var nearest = Vector3.Clamp(eye, mn, mx);
                if (Vector3.DistanceSquared(nearest, eye) > far2) continue;
                if (!context.IsVisible(mn, mx)) continue;
                // Some of the cell may stand past the impostors' distance: its quads go too (the shader leaves out
                // the nearer ones), after every kind's meshes.
                if (impostors is not null && Vector3.DistanceSquared(Vector3.Max(Vector3.Abs(eye - mn), Vector3.Abs(eye - mx)), Vector3.Zero) >= pictured2)
                    impostorCells.Add((kind, ci, pictured));
                if (buffer.Length < near + farCount + cell.Matrices.Length)
                {
                    var grown = new Matrix4x4[Math.Max(buffer.Length * 2, near + farCount + cell.Matrices.Length)];
                    Array.Copy(buffer, grown, near);
                    Array.Copy(buffer, buffer.Length - farCount, grown, grown.Length - farCount, farCount);
                    buffer = grown;
                }
                for (int i = 0; i < cell.Matrices.Length; i++)
                {
                    var m = cell.Matrices[i] * shift;
                    float d2 = Vector3.DistanceSquared(m.Translation, eye);
                    if (d2 >= pictured2) continue;
                    float r = radius * new Vector3(m.M11, m.M12, m.M13).Length();
                    var c = Vector3.Transform(centre, m);
                    if (!context.IsVisible(c - new Vector3(r), c + new Vector3(r))) continue;
                    if (d2 < lod2) buffer[near++] = m;
                    else buffer[buffer.Length - ++farCount] = m;
                }
            }
            if (near > 0) context.DrawMeshInstanced(s.Meshes[kind], s.Materials[kind], buffer.AsSpan(0, near));
            if (farCount > 0) context.DrawMeshInstanced(s.FarMeshes[kind], s.Materials[kind], buffer.AsSpan(buffer.Length - farCount, farCount));
            LastDrawn += near + farCount;
            LastDrawnFar += farCount;
        }
        foreach (var (kind, ci, nearest) in impostorCells)
        {
            var impostors = s.Impostors[kind]!;
            ImpostorAtlas.SetNearest(impostors.Material, nearest);
            context.DrawMesh(impostors.Quads(ci), impostors.Material, shift);
        }
        LastImpostorCells = impostorCells.Count;
    }

    protected override void OnEnable() => RenderWorld.AddCustom(this);
    protected override void OnDisable() => RenderWorld.RemoveCustom(this);

    protected override void OnCloned(Component original) => buffer = new Matrix4x4[256];
}

/// <summary>A map's scenery ready to draw: a mesh and material per kind, and the instances per kind in cells.</summary>
public sealed class ScatterSet
{
    public sealed record Cell(Vector3 Min, Vector3 Max, Matrix4x4[] Matrices);

    public ScatterSet(Mesh[] meshes, Material[] materials, List<Cell>[] cells, Mesh[]? farMeshes = null, float[]? farScale = null,
        ScatterImpostors?[]? impostors = null)
    {
        Meshes = meshes;
        Materials = materials;
        Cells = cells;
        FarMeshes = farMeshes ?? meshes;
        FarScale = farScale ?? meshes.Select(_ => 1f).ToArray();
        Impostors = impostors ?? new ScatterImpostors?[meshes.Length];
    }

    /// <summary>Each kind's impostors, or null for a kind drawn with its meshes however far off.</summary>
    public ScatterImpostors?[] Impostors { get; }

    /// <summary>Each kind's far distance as a multiple of <see cref="ScatterRenderer.FarDistance"/>.</summary>
    public float[] FarScale { get; }

    public Mesh[] Meshes { get; }
    /// <summary>Each kind's mesh for instances beyond <see cref="ScatterRenderer.FarDistance"/> (fewer triangles).</summary>
    public Mesh[] FarMeshes { get; }
    public Material[] Materials { get; }
    public List<Cell>[] Cells { get; }

    public static ScatterSet Build(MapDefinition def, IReadOnlyList<ScatterInstance> instances)
    {
        int kinds = def.Theme.Scatter.Count;
        var meshes = new Mesh[kinds];
        var far = new Mesh[kinds];
        var farScale = new float[kinds];
        var materials = new Material[kinds];
        var cells = new List<Cell>[kinds];
        var impostors = new ScatterImpostors?[kinds];
        // The pictures are lit as the map's sun and sky light the meshes.
        var theme = def.Theme;
        var lightDirection = -LightmapBaker.SunDirection(theme);
        var lightColor = Color.FromHex(theme.SunColor) * theme.SunIntensity;
        var ambient = Color.FromHex(theme.Ambient);
        int per = Math.Max(1, (int)MathF.Ceiling(def.Size / ScatterRenderer.CellSize));
        for (int k = 0; k < kinds; k++)
        {
            meshes[k] = ScatterMeshes.Build(def.Theme.Scatter[k], def.Seed + k);
            farScale[k] = ScatterMeshes.FarDistanceScale(def.Theme.Scatter[k].Kind);
            far[k] = ScatterMeshes.HasFarMesh(def.Theme.Scatter[k].Kind) ? ScatterMeshes.Build(def.Theme.Scatter[k], def.Seed + k, far: true) : meshes[k];
            materials[k] = new Material(ShaderNames.LitFaceted) { Name = def.Theme.Scatter[k].Kind, DoubleSided = def.Theme.Scatter[k].Kind == "palm" };
            var (mmin, mmax) = meshes[k].Bounds;
            var buckets = new Dictionary<int, List<ScatterInstance>>();
            foreach (var s in instances)
            {
                if (s.Kind != k) continue;
                int cx = Math.Clamp((int)(s.Position.X / ScatterRenderer.CellSize), 0, per - 1);
                int cz = Math.Clamp((int)(s.Position.Z / ScatterRenderer.CellSize), 0, per - 1);
                int key = cz * per + cx;
                if (!buckets.TryGetValue(key, out var list)) buckets[key] = list = new List<ScatterInstance>();
                list.Add(s);
            }
            cells[k] = new List<Cell>();
            foreach (var key in buckets.Keys.Order())
            {
                var list = buckets[key];
                var mats = new Matrix4x4[list.Count];
                var lo = new Vector3(float.MaxValue);
                var hi = new Vector3(float.MinValue);
                for (int i = 0; i < list.Count; i++)
                {
                    var s = list[i];
                    mats[i] = Matrix4x4.CreateScale(s.Scale) * Matrix4x4.CreateFromQuaternion(Mathx.Euler(0f, s.Yaw, 0f)) *
                              Matrix4x4.CreateTranslation(s.Position);
                    float reach = MathF.Max(MathF.Max(MathF.Abs(mmin.X), MathF.Abs(mmax.X)), MathF.Max(MathF.Abs(mmin.Z), MathF.Abs(mmax.Z))) * s.Scale;
                    lo = Vector3.Min(lo, s.Position + new Vector3(-reach, mmin.Y * s.Scale, -reach));
                    hi = Vector3.Max(hi, s.Position + new Vector3(reach, mmax.Y * s.Scale, reach));
                }
                cells[k].Add(new Cell(lo, hi, mats));
            }
            if (ScatterMeshes.HasImpostor(def.Theme.Scatter[k].Kind))
                impostors[k] = new ScatterImpostors(meshes[k], materials[k].DoubleSided, lightDirection, lightColor, ambient, cells[k]);
        }
        return new ScatterSet(meshes, materials, cells, far, farScale, impostors);
    }
}

/// <summary>
/// A kind's far copies drawn as pictures of its mesh (<see cref="ImpostorAtlas"/>): the pictures are taken, and a
/// cell's quads made, the first time they are drawn, so a map built and never seen (a race run headless) costs
/// nothing more.
/// </summary>
public sealed class ScatterImpostors
{
    private readonly Mesh mesh;
    private readonly bool doubleSided;
    private readonly Vector3 lightDirection;
    private readonly Color lightColor, ambient;
    private readonly List<ScatterSet.Cell> cells;
    private readonly Mesh?[] quads;
    private ImpostorAtlas? atlas;
    private Material? material;

    public ScatterImpostors(Mesh mesh, bool doubleSided, Vector3 lightDirection, Color lightColor, Color ambient, List<ScatterSet.Cell> cells)
    {
        this.mesh = mesh;
        this.doubleSided = doubleSided;
        this.lightDirection = lightDirection;
        this.lightColor = lightColor;
        this.ambient = ambient;
        this.cells = cells;
        quads = new Mesh?[cells.Count];
    }

    public ImpostorAtlas Atlas => atlas ??= ImpostorAtlas.Bake(mesh, lightDirection, lightColor, ambient, doubleSided);

    public Material Material => material ??= Atlas.CreateMaterial(float.PositiveInfinity, mesh.Name + " impostors");

    /// <summary>
    /// The quads of one cell's copies (the cell at that place in the kind's list). The first call makes every
    /// cell's, so a cell coming into view in the middle of a race does not make its frame the slow one.
    /// </summary>
    /// <summary>Cells whose quads are made (for checks).</summary>
    public int CellsMade => quads.Count(q => q is not null);

    public Mesh Quads(int cell)
    {
        if (quads[cell] is { } made) return made;
        for (int i = 0; i < quads.Length; i++) quads[i] ??= Atlas.Quads(cells[i].Matrices, mesh.Name + " impostors");
        return quads[cell]!;
    }
}
