using System.Numerics;

namespace Ridgerunner.Engine.Rendering;

/// <summary>
/// An off-screen image a camera's effects draw into: sized, with or without a depth buffer, sampled clamped.
/// It holds GPU memory until <see cref="Graphics.ReleaseTarget"/> frees it (at once, not at the next collection).
/// </summary>
public sealed class RenderTarget
{
    internal RenderTarget(int width, int height, bool depth, string name, bool isScreen = false)
    {
        Width = width; Height = height; HasDepth = depth; Name = name; IsScreen = isScreen;
    }

    public int Width { get; }
    public int Height { get; }
    public bool HasDepth { get; }
    public string Name { get; }
    /// <summary>Edges repeat the border texel (no wrap-around bleeding into a blur).</summary>
    public bool Clamp { get; init; } = true;
    public bool Released { get; internal set; }
    /// <summary>
    /// The window's own image, as a camera has just drawn it (see <see cref="Graphics.ScreenImage"/>): it holds no
    /// memory of its own. A pass onto the screen draws over it in place (a plain copy of it onto the screen is no
    /// pass at all); a pass that samples it into a small target, or a material that binds it, reads the device's
    /// small copy of it (read back once a frame, a quarter of its size); a pass that samples it at full size gets
    /// it read back whole first (the slow way round, for effects that need every pixel).
    /// </summary>
    public bool IsScreen { get; }
    /// <summary>Counts the frames a screen image has been handed out for: a copy taken in an older one is stale.</summary>
    public int Frame { get; internal set; }
    /// <summary>The backend's object for this target.</summary>
    public object? NativeHandle { get; set; }
    public override string ToString() => $"{Name} {Width}x{Height}";
}

/// <summary>
/// A component on a camera's object that reworks the rendered image: the backend hands it the camera's image
/// after the 3D pass (source) and where the result goes (destination; null is the screen).
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTarget source, RenderTarget? destination);
}

/// <summary>A component on a camera's object called after that camera has drawn its scene, with its matrices still set.</summary>
public interface IPostRender
{
    void OnPostRender();
}

/// <summary>What a backend offers image effects: targets, full-screen passes and immediate mesh drawing.</summary>
public interface IGraphicsDevice
{
    void CreateTarget(RenderTarget target);
    void ReleaseTarget(RenderTarget target);
    /// <summary>The target's old contents are not needed: the next write may skip loading them.</summary>
    void DiscardContents(RenderTarget target);
    /// <summary>Draws a full-screen quad sampling source (bound as "_MainTex") into destination (null: the screen) with a pass of the material's shader.</summary>
    void Blit(RenderTarget? source, RenderTarget? destination, Material material, int pass);
    /// <summary>Where <see cref="DrawMeshNow"/> draws until the next call (null: the screen).</summary>
    void SetRenderTarget(RenderTarget? target);
    /// <summary>Draws a mesh now with a pass of the material's shader; the matrix maps it to clip space (x, y in -1..1).</summary>
    void DrawMeshNow(Mesh mesh, Material material, in Matrix4x4 matrix, int pass);
    /// <summary>Waits until everything drawn so far is done (only for timing what the effects cost).</summary>
    void Finish() { }
}

/// <summary>
/// The image-effect side of the renderer: the backend installs its device; without one (headless runs and tests)
/// a recording device stands in that draws nothing and keeps count of what is alive and what was drawn.
/// </summary>
public static class Graphics
{
    private static readonly Dictionary<string, string[]> shaders = new(StringComparer.Ordinal);
    private static IGraphicsDevice device = new HeadlessGraphics();
    private static readonly HashSet<RenderTarget> liveTargets = new();
    private static readonly HashSet<Material> liveMaterials = new();

    static Graphics()
    {
        StaticState.Register(typeof(Graphics), () =>
        {
            // A window's device stays with its window; a recording one starts afresh.
            if (device is HeadlessGraphics) device = new HeadlessGraphics();
            liveTargets.Clear();
            liveMaterials.Clear();
            TimeEffects = false;
            LastEffectsMs = 0;
        });
        RegisterShader(ShaderNames.Bloom, "Bright", "BrightColoured", "Blur", "Combine", "BloomOnly");
        RegisterShader(ShaderNames.Flare, "TestQuad", "Dirt", "Elements");
    }

    public static IGraphicsDevice Device { get => device; set => device = value ?? new HeadlessGraphics(); }

    /// <summary>The recording stand-in when no backend device is installed.</summary>
    public static HeadlessGraphics? Headless => device as HeadlessGraphics;

    /// <summary>
    /// Times each camera's image effects on their own (<see cref="LastEffectsMs"/>): the device is made to finish
    /// what was drawn before the effects and the effects themselves, so it is for benchmarks, never for play.
    /// </summary>
    public static bool TimeEffects { get; set; }

    /// <summary>Milliseconds the last run of image effects took, drawing included (while <see cref="TimeEffects"/> is on).</summary>
    public static double LastEffectsMs { get; private set; }

    public static int LiveTargets => liveTargets.Count;
    public static int LiveMaterials => liveMaterials.Count;

    /// <summary>Names a multi-pass shader and its passes (the backend compiles one program per pass).</summary>
    public static void RegisterShader(string name, params string[] passes) => shaders[name] = passes;

    public static bool ShaderExists(string name) => name is not null && shaders.ContainsKey(name);

    public static int PassCount(string name) => shaders.TryGetValue(name, out var p) ? p.Length : 0;

    public static RenderTarget CreateTarget(int width, int height, bool depth, string name = "RenderTarget")
    {
        var t = new RenderTarget(Math.Max(1, width), Math.Max(1, height), depth, name);
        device.CreateTarget(t);
        liveTargets.Add(t);
        return t;
    }

    public static void ReleaseTarget(RenderTarget? target)
    {
        if (target is null || target.Released || target.IsScreen) return;
        target.Released = true;
        liveTargets.Remove(target);
        device.ReleaseTarget(target);
    }

    /// <summary>A material counted as alive until <see cref="DestroyMaterial"/>; null when the shader is unknown.</summary>
    public static Material? CreateMaterial(string shader)
    {
        if (!ShaderExists(shader))
        {
            Log.Warning($"Graphics: no shader \"{shader}\"");
            return null;
        }
        var m = new Material(shader) { Name = shader };
        liveMaterials.Add(m);
        return m;
    }

    public static void DestroyMaterial(Material? material)
    {
        if (material is not null) liveMaterials.Remove(material);
    }

    public static void DiscardContents(RenderTarget? target) { if (target is { Released: false }) device.DiscardContents(target); }

    private static RenderTarget? screenImage;

    /// <summary>
    /// The window's image for this frame's effects: the renderer draws a camera with effects straight onto the
    /// screen and hands them this as their source, so no full-size copy of the frame is made just to read it
    /// back. It owns no memory and is not among the live targets.
    /// </summary>
    public static RenderTarget ScreenImage(int width, int height)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        if (screenImage is null || screenImage.Width != width || screenImage.Height != height)
            screenImage = new RenderTarget(width, height, depth: true, "screen", isScreen: true) { Frame = screenImage?.Frame ?? 0 };
        screenImage.Frame++;
        return screenImage;
    }

    public static void Blit(RenderTarget? source, RenderTarget? destination, Material material, int pass = 0) =>
        device.Blit(source, destination, material, pass);

    public static void SetRenderTarget(RenderTarget? target) => device.SetRenderTarget(target);

    public static void DrawMeshNow(Mesh mesh, Material material, in Matrix4x4 matrix, int pass = 0) =>
        device.DrawMeshNow(mesh, material, matrix, pass);

    /// <summary>
    /// Runs a camera's image effects in order over its rendered image: each reads the previous one's result, and the
    /// last writes to <paramref name="final"/> (null: the screen). Intermediate images are borrowed and released here.
    /// </summary>
    public static void RunImageEffects(IReadOnlyList<IImageEffect> effects, RenderTarget source, RenderTarget? final)
    {
        long start = 0;
        if (TimeEffects)
        {
            device.Finish();
            start = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        try { Run(effects, source, final); }
        finally
        {
            if (TimeEffects)
            {
                device.Finish();
                LastEffectsMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }
    }

    private static void Run(IReadOnlyList<IImageEffect> effects, RenderTarget source, RenderTarget? final)
    {
        var current = source;
        for (int i = 0; i < effects.Count; i++)
        {
            bool last = i == effects.Count - 1;
            var dest = last ? final : CreateTarget(source.Width, source.Height, false, "ImageEffect");
            effects[i].OnRenderImage(current, dest);
            if (current != source) ReleaseTarget(current);
            if (dest is not null) current = dest;
        }
    }

    /// <summary>The enabled image effects on a camera's object, in component order.</summary>
    public static List<IImageEffect> EffectsOf(Camera camera)
    {
        var list = new List<IImageEffect>();
        foreach (var c in camera.GetComponents<Component>())
            if (c is IImageEffect e && c.IsActiveAndEnabled) list.Add(e);
        return list;
    }

    public static void RunPostRender(Camera camera)
    {
        foreach (var c in camera.GetComponents<Component>())
            if (c is IPostRender p && c.IsActiveAndEnabled) p.OnPostRender();
    }
}

/// <summary>The device of headless runs: draws nothing, records each call as a line ("blit Tarsel/Bloom#0 A->B").</summary>
public sealed class HeadlessGraphics : IGraphicsDevice
{
    public List<string> Calls { get; } = new();
    private RenderTarget? current;

    private static string Of(RenderTarget? t) => t?.Name ?? "screen";

    public void CreateTarget(RenderTarget target) => Calls.Add($"create {target.Name} {target.Width}x{target.Height}{(target.HasDepth ? " depth" : "")}");
    public void ReleaseTarget(RenderTarget target) => Calls.Add($"release {target.Name}");
    public void DiscardContents(RenderTarget target) => Calls.Add($"discard {target.Name}");
    public void Blit(RenderTarget? source, RenderTarget? destination, Material material, int pass) =>
        Calls.Add($"blit {material.Shader}#{pass} {Of(source)}->{Of(destination)}");
    public void SetRenderTarget(RenderTarget? target) { current = target; Calls.Add($"target {Of(target)}"); }
    public void DrawMeshNow(Mesh mesh, Material material, in Matrix4x4 matrix, int pass) =>
        Calls.Add($"draw {mesh.Name} {material.Shader}#{pass} ->{Of(current)}");
}
