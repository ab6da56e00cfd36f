using System.Numerics;
using Raylib_cs;

namespace Ridgerunner.Engine.Backend;

/// <summary>A compiled shader with the uniform locations the renderer sets.</summary>
internal sealed class ShaderProgram
{
    public required Shader Shader;
    public required bool IsDefault;
    public int ColDiffuse = -1, UvTransform = -1, LightDir = -1, LightColor = -1, Ambient = -1;
    public int ViewPos = -1, FogColor = -1, FogRange = -1, FogOn = -1, SplatST = -1, UseLightmap = -1, PointScale = -1;
    /// <summary>Draws particles as points (<see cref="ShaderSources.PointVertex"/>).</summary>
    public bool Points;
    /// <summary>The camera pass whose lights and fog were last uploaded.</summary>
    public int PassStamp = -1;

    // What the per-draw uniforms were last set to in this program (GL keeps uniforms per program). Setting one
    // again, even to the value it holds, makes a software rasteriser copy out every constant before the next draw.
    private Vector4 colDiffuse, uvTransform;
    private float useLightmap, pointScale;
    private readonly Vector4[] splatST = new Vector4[4];
    private int held;
    private const int HeldColor = 1, HeldUv = 2, HeldLightmap = 4, HeldSplats = 8, HeldPointScale = 16;

    /// <summary>Per-draw uniforms actually sent to this program (a value it already holds is not sent again).</summary>
    public int UniformWrites { get; private set; }

    public void SetColDiffuse(Vector4 v) { if (Changed(HeldColor, ref colDiffuse, v)) RaylibShaders.Set(ColDiffuse, v); }

    /// <summary>
    /// Raylib's own mesh draws write colDiffuse themselves (from the material's colour, in 8-bit steps): after one,
    /// the value held here is no longer the program's, and the next draw must send its own again.
    /// </summary>
    public void ColDiffuseWrittenElsewhere() => held &= ~HeldColor;
    public void SetUvTransform(Vector4 v) { if (Changed(HeldUv, ref uvTransform, v)) RaylibShaders.Set(UvTransform, v); }

    public void SetUseLightmap(float v)
    {
        if (Changed(HeldLightmap, ref useLightmap, v)) RaylibShaders.Set(UseLightmap, v);
    }

    /// <summary>The points' pixels per metre at one metre (set once a camera, not once a system).</summary>
    public void SetPointScale(float v)
    {
        if (Changed(HeldPointScale, ref pointScale, v)) RaylibShaders.Set(PointScale, v);
    }

    /// <summary>The four splat scales and offsets (more are ignored, missing ones count as the default (1, 1, 0, 0)).</summary>
    public void SetSplatST(ReadOnlySpan<Vector4> v)
    {
        Span<Vector4> want = stackalloc Vector4[4];
        for (int i = 0; i < 4; i++) want[i] = i < v.Length ? v[i] : new Vector4(1, 1, 0, 0);
        if ((held & HeldSplats) != 0 && want.SequenceEqual(splatST)) return;
        Hold(HeldSplats);
        want.CopyTo(splatST);
        RaylibShaders.Set(SplatST, want);
    }

    private bool Changed(int bit, ref float value, float v)
    {
        if ((held & bit) != 0 && value.Equals(v)) return false;
        Hold(bit);
        value = v;
        return true;
    }

    private bool Changed(int bit, ref Vector4 value, Vector4 v)
    {
        if ((held & bit) != 0 && value.Equals(v)) return false;
        Hold(bit);
        value = v;
        return true;
    }

    private void Hold(int bit)
    {
        held |= bit;
        UniformWrites++;
    }
}

/// <summary>Compiles shaders by name on first use (plain and instanced variants) and frees them at the end.</summary>
internal sealed unsafe class RaylibShaders : IDisposable
{
    private readonly Dictionary<(string name, bool instanced, int variant), ShaderProgram> programs = new();
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private ShaderProgram? fallback;

    /// <summary>Shaders compiled so far; compiling changes the program in use.</summary>
    public int Compiles { get; private set; }

    /// <summary>
    /// The program for a shader name (and, for the terrain, the variant that samples only what a draw needs; for
    /// particles, with <paramref name="softDot"/>, the one drawing the soft dot without its texture);
    /// unknown names and failed compiles log once and draw as "Lit" (or Raylib's own shader).
    /// </summary>
    public ShaderProgram Get(string? name, bool instanced, TerrainVariant terrain = default, bool softDot = false)
    {
        string key = ShaderSources.Canonical(name) ?? name ?? ShaderSources.Lit;
        bool isTerrain = key == ShaderSources.Terrain;
        bool isSoftDot = softDot && key == ShaderSources.Particles;
        int variant = isTerrain ? terrain.Key : isSoftDot ? 1 : 0;
        if (programs.TryGetValue((key, instanced, variant), out var p)) return p;
        var entry = isTerrain ? new ShaderSources.Entry(ShaderSources.TerrainFragmentFor(terrain), VertexLit: true)
            : isSoftDot ? new ShaderSources.Entry(ShaderSources.ParticlesSoftDotFragment, Dot: true)
            : ShaderSources.Find(key);
        return Remember(key, instanced, variant, entry);
    }

    /// <summary>
    /// The program drawing particles as points (the soft dot worked out, or the material's texture), or null
    /// when it does not compile (the caller then draws quads).
    /// </summary>
    public ShaderProgram? GetPoints(bool softDot)
    {
        var key = (ShaderSources.Particles, false, softDot ? 3 : 2);
        if (programs.TryGetValue(key, out var p)) return p.Points ? p : null;
        var entry = new ShaderSources.Entry(softDot ? ShaderSources.PointsSoftDotFragment : ShaderSources.PointsFragment, softDot ? ShaderSources.PointSoftDotVertex : ShaderSources.PointVertex);
        p = Compile("Particles points", entry, false);
        if (p is not null) p.Points = true;
        programs[key] = p ?? Fallback();
        return p;
    }

    private ShaderProgram Remember(string key, bool instanced, int variant, ShaderSources.Entry? entry)
    {
        ShaderProgram p;
        if (entry is null)
        {
            if (reported.Add("unknown:" + key)) Log.Warning($"Shader '{key}' is unknown; drawing it as Lit");
            p = key == ShaderSources.Lit ? Fallback() : Get(ShaderSources.Lit, instanced);
        }
        else p = Compile(key, entry, instanced) ?? (key == ShaderSources.Lit ? Fallback() : Get(ShaderSources.Lit, instanced));
        programs[(key, instanced, variant)] = p;
        return p;
    }

    private ShaderProgram? Compile(string name, ShaderSources.Entry entry, bool instanced)
    {
        string vs = instanced ? ShaderSources.InstancedVertex : entry.Vertex ?? ShaderSources.StandardVertex;
        if (entry.Faceted) vs = ShaderSources.FacetedVertex(vs);
        if (entry.VertexLit) vs = ShaderSources.VertexLitVertex(vs);
        if (entry.Dot) vs = ShaderSources.DotVertex(vs);
        Compiles++;
        var shader = Raylib.LoadShaderFromMemory(vs, entry.Fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            if (reported.Add("compile:" + name)) Log.Error($"Shader '{name}' failed to compile; drawing it as Lit");
            return null;
        }
        var p = new ShaderProgram { Shader = shader, IsDefault = false };
        int* locs = shader.Locs;
        if (instanced) locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        // Texture slots 0..5 (Raylib binds material map i to slot i and sets locs[MapAlbedo + i]).
        // Direct draws bind the slots without Raylib, so the samplers are pointed at them here, once.
        Rlgl.EnableShader(shader.Id);
        for (int i = 0; i < 6; i++)
        {
            int loc = Raylib.GetShaderLocation(shader, "texture" + i);
            locs[(int)ShaderLocationIndex.MapAlbedo + i] = loc;
            int slot = i;
            if (loc >= 0) Rlgl.SetUniform(loc, &slot, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.DisableShader();
        // The tint is set by us as floats, so Raylib must not overwrite it from the byte colour of the map.
        p.ColDiffuse = locs[(int)ShaderLocationIndex.ColorDiffuse];
        locs[(int)ShaderLocationIndex.ColorDiffuse] = -1;
        p.UvTransform = Raylib.GetShaderLocation(shader, "uvTransform");
        p.LightDir = Raylib.GetShaderLocation(shader, "lightDir");
        p.LightColor = Raylib.GetShaderLocation(shader, "lightColor");
        p.Ambient = Raylib.GetShaderLocation(shader, "ambient");
        p.ViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        p.FogColor = Raylib.GetShaderLocation(shader, "fogColor");
        p.FogRange = Raylib.GetShaderLocation(shader, "fogRange");
        p.FogOn = Raylib.GetShaderLocation(shader, "fogOn");
        p.SplatST = Raylib.GetShaderLocation(shader, "splatST");
        p.UseLightmap = Raylib.GetShaderLocation(shader, "useLightmap");
        p.PointScale = Raylib.GetShaderLocation(shader, "pointScale");
        return p;
    }

    private ShaderProgram Fallback()
    {
        if (fallback is not null) return fallback;
        var shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        return fallback = new ShaderProgram { Shader = shader, IsDefault = true };
    }

    public static void Set(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
    public static void Set(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    public static void Set(int loc, Vector2 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1); }
    public static void Set(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    public static void Set(int loc, ReadOnlySpan<Vector4> v)
    {
        if (loc < 0 || v.Length == 0) return;
        fixed (Vector4* p = v) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, v.Length);
    }

    public void Dispose()
    {
        foreach (var p in programs.Values.Distinct())
            if (!p.IsDefault) Raylib.UnloadShader(p.Shader);
        programs.Clear();
    }
}
