using System.Numerics;

namespace Ridgerunner.Engine.Rendering;

public enum CameraClear { Skybox, SolidColor, DepthOnly, Nothing }

/// <summary>A view into the world. Enabled cameras draw in order of <see cref="Depth"/>.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;   // vertical, degrees
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public float Depth { get; set; }
    public CameraClear ClearFlags { get; set; } = CameraClear.Skybox;
    public Color BackgroundColor { get; set; } = new(0.45f, 0.62f, 0.85f);
    /// <summary>Normalised viewport rectangle (x, y, width, height), origin top-left.</summary>
    public Vector4 Viewport { get; set; } = new(0, 0, 1, 1);
    /// <summary>
    /// The viewport in screen pixels (x, y of the top-left corner, width, height). Setting it places the camera on
    /// that rectangle of the current screen, cut to the screen, so a view can sit beside a UI panel; the rectangle
    /// is kept as a fraction of the screen, as <see cref="Viewport"/> is, until it is set again.
    /// </summary>
    public Vector4 PixelRect
    {
        get => new(Viewport.X * Screen.Width, Viewport.Y * Screen.Height, Viewport.Z * Screen.Width, Viewport.W * Screen.Height);
        set
        {
            float sw = Screen.Width, sh = Screen.Height;
            if (!(sw > 0f && sh > 0f) || !float.IsFinite(value.X + value.Y + value.Z + value.W)) return;
            float x0 = Math.Clamp(value.X, 0f, sw), y0 = Math.Clamp(value.Y, 0f, sh);
            float x1 = Math.Clamp(value.X + Math.Max(value.Z, 0f), 0f, sw), y1 = Math.Clamp(value.Y + Math.Max(value.W, 0f), 0f, sh);
            Viewport = new Vector4(x0 / sw, y0 / sh, (x1 - x0) / sw, (y1 - y0) / sh);
        }
    }

    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int CullingMask { get; set; } = ~0;

    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in RenderWorld.Cameras)
                if (c.Tag == "MainCamera" && (best is null || c.Depth < best.Depth)) best = c;
            return best ?? RenderWorld.Cameras.FirstOrDefault();
        }
    }

    public float Aspect => Screen.Height > 0 ? Screen.Width * Viewport.Z / (Screen.Height * Viewport.W) : 16f / 9f;

    /// <summary>World-to-camera matrix (camera looks along +z, left-handed).</summary>
    public Matrix4x4 ViewMatrix => Transform.WorldToLocalMatrix;

    /// <summary>
    /// Projects a world point to screen pixels (origin top-left, y down); z is the distance in front of the
    /// camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        float z = local.Z;
        float f = 1f / MathF.Tan(FieldOfView * Mathx.Deg2Rad * 0.5f);
        float zz = MathF.Abs(z) < 1E-6f ? 1E-6f : z;
        float ndcX = local.X * f / (Aspect * zz);
        float ndcY = local.Y * f / zz;
        float vx = Viewport.X * Screen.Width, vy = Viewport.Y * Screen.Height;
        float vw = Viewport.Z * Screen.Width, vh = Viewport.W * Screen.Height;
        return new Vector3(vx + (ndcX * 0.5f + 0.5f) * vw, vy + (0.5f - ndcY * 0.5f) * vh, z);
    }

    /// <summary>A ray from the camera through a screen pixel (origin top-left).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        float vx = Viewport.X * Screen.Width, vy = Viewport.Y * Screen.Height;
        float vw = Viewport.Z * Screen.Width, vh = Viewport.W * Screen.Height;
        float ndcX = (screen.X - vx) / vw * 2f - 1f;
        float ndcY = 1f - (screen.Y - vy) / vh * 2f;
        float t = MathF.Tan(FieldOfView * Mathx.Deg2Rad * 0.5f);
        var dirLocal = new Vector3(ndcX * t * Aspect, ndcY * t, 1f);
        return (Transform.Position, Transform.TransformDirection(dirLocal).Normalized());
    }

    protected override void OnEnable() => RenderWorld.Add(this);
    protected override void OnDisable() => RenderWorld.Remove(this);
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh with its material.</summary>
public sealed class MeshRenderer : Component
{
    public Material? Material { get; set; }
    public bool CastShadows { get; set; } = true;
    public Mesh? Mesh => GetComponent<MeshFilter>()?.Mesh;

    /// <summary>A lighter mesh of the same shape, drawn in place of <see cref="Mesh"/> from <see cref="FarDistance"/> off.</summary>
    public Mesh? FarMesh { get; set; }
    public float FarDistance { get; set; } = float.PositiveInfinity;

    /// <summary>The mesh to draw seen from an eye this far away (squared, in metres²).</summary>
    public Mesh? MeshAt(float distanceSquared) =>
        FarMesh is { } far && distanceSquared >= FarDistance * FarDistance ? far : Mesh;

    protected override void OnEnable() => RenderWorld.Add(this);
    protected override void OnDisable() => RenderWorld.Remove(this);
}

public enum LightType { Directional, Point }

public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;

    protected override void OnEnable() => RenderWorld.Add(this);
    protected override void OnDisable() => RenderWorld.Remove(this);
}

/// <summary>Something that draws itself through the render context (terrain chunks, particles, debug lines).</summary>
public interface ICustomRenderer
{
    /// <summary>Higher queues draw later (transparent things last).</summary>
    int RenderQueue { get; }
    void Render(IRenderContext context, Camera camera);
}

/// <summary>
/// A blended custom renderer the backend draws farthest first among those of its queue (by the distance of
/// <see cref="SortPosition"/> from the camera), so overlapping clouds of dust layer as they stand.
/// </summary>
public interface IDepthSortedRenderer : ICustomRenderer
{
    /// <summary>Where, in the world, what it draws is centred.</summary>
    Vector3 SortPosition { get; }
}

/// <summary>
/// An opaque custom renderer the backend draws nearest first among those of its queue (by <see cref="DistanceFrom"/>
/// the camera), so near ground hides what lies behind it before that is shaded.
/// </summary>
public interface INearestFirstRenderer : ICustomRenderer
{
    /// <summary>How far from a world point what it draws begins (0 when the point is over or inside it).</summary>
    float DistanceFrom(Vector3 point);
}

/// <summary>What the backend offers to custom renderers while a camera draws.</summary>
public interface IRenderContext
{
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld);
    void DrawMeshInstanced(Mesh mesh, Material material, ReadOnlySpan<Matrix4x4> localToWorld);
    void DrawLine(Vector3 from, Vector3 to, Color color);
    /// <summary>A camera-facing quad of the given world size (particles, flares).</summary>
    void DrawBillboard(Vector3 center, float size, Color color, Texture2D? texture = null);
    /// <summary>True when a world-space box is inside the camera's view (for culling chunks).</summary>
    bool IsVisible(Vector3 boundsMin, Vector3 boundsMax);
    /// <summary>
    /// Gets a material ready to draw without drawing anything: what its first draw would set up (its shader,
    /// and on a software rasteriser the code compiled for it) is done now, so a draw later in the race does not
    /// stall the frame it comes in. Contexts with nothing to set up ignore it.
    /// </summary>
    void Prepare(Material material) { }
    /// <summary>
    /// Whether this context draws point sprites for the camera it is drawing now (a software rasteriser draws a
    /// square as one point for much less than as a quad), and how that camera projects them. Contexts that do
    /// not draw points say no, and their callers draw quads.
    /// </summary>
    bool PointSprites(out PointSpriteView view) { view = default; return false; }
    /// <summary>Draws the batch's points, in order, as camera-facing squares with the material (see <see cref="PointSprites"/>).</summary>
    void DrawPoints(PointSpriteBatch batch, Material material) { }
}

/// <summary>Global look of the world: ambient light, fog, sky.</summary>
[StaticsResetBy(typeof(RenderWorld))]
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.42f, 0.45f, 0.5f);
    public static bool Fog { get; set; } = true;
    public static Color FogColor { get; set; } = new(0.7f, 0.78f, 0.86f);
    public static float FogStart { get; set; } = 150f;
    public static float FogEnd { get; set; } = 450f;
    public static Color SkyTop { get; set; } = new(0.32f, 0.52f, 0.85f);
    public static Color SkyHorizon { get; set; } = new(0.75f, 0.84f, 0.93f);
    public static HashSet<string> GlobalKeywords { get; } = new();

    internal static void Reset()
    {
        AmbientLight = new(0.42f, 0.45f, 0.5f);
        Fog = true;
        FogColor = new(0.7f, 0.78f, 0.86f);
        FogStart = 150f;
        FogEnd = 450f;
        SkyTop = new(0.32f, 0.52f, 0.85f);
        SkyHorizon = new(0.75f, 0.84f, 0.93f);
        GlobalKeywords.Clear();
    }
}

/// <summary>The set of things to draw, kept by the components themselves as they are enabled and disabled.</summary>
public static class RenderWorld
{
    private static readonly List<Camera> cameras = new();
    private static readonly List<MeshRenderer> renderers = new();
    private static readonly List<Light> lights = new();
    private static readonly List<ICustomRenderer> custom = new();

    static RenderWorld()
    {
        StaticState.Register(typeof(RenderWorld), () =>
        {
            cameras.Clear(); renderers.Clear(); lights.Clear(); custom.Clear();
            RenderSettings.Reset();
        });
    }

    public static IReadOnlyList<Camera> Cameras => cameras;
    public static IReadOnlyList<MeshRenderer> Renderers => renderers;
    public static IReadOnlyList<Light> Lights => lights;
    public static IReadOnlyList<ICustomRenderer> CustomRenderers => custom;

    internal static void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth)); }
    internal static void Remove(Camera c) => cameras.Remove(c);
    internal static void Add(MeshRenderer r) { if (!renderers.Contains(r)) renderers.Add(r); }
    internal static void Remove(MeshRenderer r) => renderers.Remove(r);
    internal static void Add(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal static void Remove(Light l) => lights.Remove(l);

    /// <summary>Custom renderers register in OnEnable and unregister in OnDisable.</summary>
    public static void AddCustom(ICustomRenderer r) { if (!custom.Contains(r)) custom.Add(r); }
    public static void RemoveCustom(ICustomRenderer r) => custom.Remove(r);
}
