using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Content;

/// <summary>
/// Draws a map's trees and rocks with instanced meshes. The instances stand in the map's frame (relative to this
/// object, which the race world copies into every tile) and are bucketed into square cells; each frame only the
/// cells within <see cref="DrawDistance"/> of the camera and in view are drawn.
/// </summary>
public sealed class ScatterRenderer : Component, ICustomRenderer
{
    public const float CellSize = 64f;

    private ScatterSet? set;
    private Matrix4x4[] buffer = new Matrix4x4[256];

    public float DrawDistance { get; set; } = 320f;
    public int RenderQueue => 1500;
    public ScatterSet? Set
    {
        get => set;
        set => set = value;
    }

    /// <summary>Instances drawn in the last frame (for checks and tools).</summary>
    public int LastDrawn { get; private set; }

    public void Render(IRenderContext context, Camera camera)
    {
        var s = set;
        LastDrawn = 0;
        if (s is null) return;
        var origin = Transform.Position;
        var eye = camera.Transform.Position;
        float far = MathF.Min(DrawDistance, camera.FarClip);
        float far2 = far * far;
        for (int kind = 0; kind < s.Meshes.Length; kind++)
        {
            int count = 0;
            foreach (var cell in s.Cells[kind])
            {
                var mn = origin + cell.Min;
                var mx = origin + cell.Max;
                var nearest = Vector3.Clamp(eye, mn, mx);
                if (Vector3.DistanceSquared(nearest, eye) > far2) continue;
                if (!context.IsVisible(mn, mx)) continue;
                if (buffer.Length < count + cell.Matrices.Length)
                    Array.Resize(ref buffer, Math.Max(buffer.Length * 2, count + cell.Matrices.Length));
                var shift = Matrix4x4.CreateTranslation(origin);
                for (int i = 0; i < cell.Matrices.Length; i++) buffer[count++] = cell.Matrices[i] * shift;
            }
            if (count == 0) continue;
            context.DrawMeshInstanced(s.Meshes[kind], s.Materials[kind], buffer.AsSpan(0, count));
            LastDrawn += count;
        }
    }

    protected override void OnEnable() => RenderWorld.AddCustom(this);
    protected override void OnDisable() => RenderWorld.RemoveCustom(this);

    protected override void OnCloned(Component original) => buffer = new Matrix4x4[256];
}

/// <summary>A map's scenery ready to draw: a mesh and material per kind, and the instances per kind in cells.</summary>
public sealed class ScatterSet
{
    public sealed record Cell(Vector3 Min, Vector3 Max, Matrix4x4[] Matrices);

    public ScatterSet(Mesh[] meshes, Material[] materials, List<Cell>[] cells)
    {
        Meshes = meshes;
        Materials = materials;
        Cells = cells;
    }

    public Mesh[] Meshes { get; }
    public Material[] Materials { get; }
    public List<Cell>[] Cells { get; }

    public static ScatterSet Build(MapDefinition def, IReadOnlyList<ScatterInstance> instances)
    {
        int kinds = def.Theme.Scatter.Count;
        var meshes = new Mesh[kinds];
        var materials = new Material[kinds];
        var cells = new List<Cell>[kinds];
        int per = Math.Max(1, (int)MathF.Ceiling(def.Size / ScatterRenderer.CellSize));
        for (int k = 0; k < kinds; k++)
        {
            meshes[k] = ScatterMeshes.Build(def.Theme.Scatter[k], def.Seed + k);
            materials[k] = new Material("Lit") { Name = def.Theme.Scatter[k].Kind, DoubleSided = def.Theme.Scatter[k].Kind == "palm" };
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
        }
        return new ScatterSet(meshes, materials, cells);
    }
}
