using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Vehicle;

/// <summary>
/// A mesh of tyre marks on the ground: a ring of up to <see cref="maxMarks"/> mark sections, each joined to the
/// section before it by a quad. After a frame in which sections were added the mesh is rebuilt. No component of
/// the game lays marks, so in play the mesh stays empty.
/// </summary>
public sealed class Rut : Component
{
    public int maxMarks = 1024;
    public float markWidth = 0.275f;
    public float groundOffset = 0.02f;
    public float MIN_LENGTH = 0.5f;
    public float MAX_LENGTH = 1f;
    public float MAX_ANGLE = 10f;
    public float scale = 1f;

    /// <summary>One cross-section of a mark.</summary>
    public struct markSection
    {
        public Vector3 pos, normal, tangent, posl, posr;
        public float intensity;
        public Vector2 UV;
        /// <summary>The previous section's number, −1 for none.</summary>
        public int lastIndex;
        public int materialIndex;
        public int dir;
    }

    private markSection[] skidmarks = Array.Empty<markSection>();
    private int numMarks;
    private bool updated;
    private Mesh? mesh;
    private Color[] materialColors = Array.Empty<Color>();

    public int MarkCount => numMarks;
    public Mesh? Mesh => mesh;

    protected override void Awake()
    {
        maxMarks = 2048;
        skidmarks = new markSection[maxMarks];
        for (int i = 0; i < maxMarks; i++) skidmarks[i] = new markSection { lastIndex = -1, dir = 1 };
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        mesh = filter.Mesh ??= new Mesh { Name = "Rut" };
        materialColors = GetComponents<MeshRenderer>().Select(r => r.Material?.Color ?? Color.White).ToArray();
        if (materialColors.Length == 0) materialColors = new[] { Color.White };
    }

    /// <summary>Adds a section after section <paramref name="lastIndex"/> (−1 starts a new mark); returns its number.</summary>
    internal int AddSection(Vector3 pos, Vector3 normal, float intensity, int lastIndex, int materialIndex = 0)
    {
        if (skidmarks.Length == 0) return -1;
        int number = numMarks;
        ref var s = ref skidmarks[number % maxMarks];
        s.pos = pos + normal * groundOffset;
        s.normal = normal;
        s.intensity = Mathx.Clamp01(intensity);
        s.lastIndex = lastIndex;
        s.materialIndex = Math.Clamp(materialIndex, 0, materialColors.Length - 1);
        s.dir = 1;
        if (IsLive(lastIndex, number))
        {
            ref var last = ref skidmarks[lastIndex % maxMarks];
            var along = pos - last.pos;
            var side = Vector3.Cross(along, normal).Normalized() * (markWidth * 0.5f * scale);
            s.tangent = along.Normalized();
            s.posl = s.pos + side;
            s.posr = s.pos - side;
            s.UV = new Vector2(0f, last.UV.Y + along.Length() / MathF.Max(1E-3f, markWidth * scale));
            if (last.lastIndex < 0) { last.posl = last.pos + side; last.posr = last.pos - side; last.tangent = s.tangent; }
        }
        else
        {
            s.tangent = Vector3.Zero;
            s.posl = s.posr = s.pos;
            s.UV = Vector2.Zero;
        }
        numMarks++;
        updated = true;
        return number;
    }

    /// <summary>The section numbered <paramref name="index"/> still lies in the ring when section <paramref name="current"/> is written.</summary>
    private bool IsLive(int index, int current) => index >= 0 && index < current && current - index < maxMarks;

    protected override void LateUpdate()
    {
        if (!updated) return;
        updated = false;
        Rebuild();
    }

    /// <summary>One quad per section joined to a previous section still in the ring.</summary>
    internal void Rebuild()
    {
        if (mesh is null) return;
        int used = Math.Min(numMarks, maxMarks);
        var vertices = new Vector3[used * 4];
        var normals = new Vector3[used * 4];
        var uvs = new Vector2[used * 4];
        var colors = new Color[used * 4];
        var triangles = new int[used * 6];
        int quads = 0;
        for (int number = numMarks - used; number < numMarks; number++)
        {
            ref readonly var s = ref skidmarks[number % maxMarks];
            // The previous section must still be among the last maxMarks sections.
            if (s.lastIndex < 0 || s.lastIndex >= number || numMarks - s.lastIndex > maxMarks) continue;
            ref readonly var last = ref skidmarks[s.lastIndex % maxMarks];
            int v = quads * 4;
            vertices[v] = last.posl; vertices[v + 1] = last.posr; vertices[v + 2] = s.posl; vertices[v + 3] = s.posr;
            normals[v] = normals[v + 1] = last.normal;
            normals[v + 2] = normals[v + 3] = s.normal;
            uvs[v] = new Vector2(0f, last.UV.Y); uvs[v + 1] = new Vector2(1f, last.UV.Y);
            uvs[v + 2] = new Vector2(0f, s.UV.Y); uvs[v + 3] = new Vector2(1f, s.UV.Y);
            var c = materialColors[s.materialIndex];
            colors[v] = colors[v + 1] = c.WithAlpha(c.A * last.intensity);
            colors[v + 2] = colors[v + 3] = c.WithAlpha(c.A * s.intensity);
            int t = quads * 6;
            triangles[t] = v; triangles[t + 1] = v + 2; triangles[t + 2] = v + 1;
            triangles[t + 3] = v + 2; triangles[t + 4] = v + 3; triangles[t + 5] = v + 1;
            quads++;
        }
        Array.Resize(ref vertices, quads * 4);
        Array.Resize(ref normals, quads * 4);
        Array.Resize(ref uvs, quads * 4);
        Array.Resize(ref colors, quads * 4);
        Array.Resize(ref triangles, quads * 6);
        mesh.Vertices = vertices;
        mesh.Normals = normals;
        mesh.Uvs = uvs;
        mesh.Colors = colors;
        mesh.Triangles = triangles;
        mesh.MarkChanged();
    }
}
