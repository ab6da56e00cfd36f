using System.Numerics;
using Raylib_cs;
using Ridgerunner.Engine.Rendering;
using EngineCamera = Ridgerunner.Engine.Rendering.Camera;
using EngineColor = Ridgerunner.Engine.Rendering.Color;
using EngineMaterial = Ridgerunner.Engine.Rendering.Material;
using EngineMesh = Ridgerunner.Engine.Rendering.Mesh;
using EngineTexture = Ridgerunner.Engine.Rendering.Texture2D;

namespace Ridgerunner.Engine.Backend;

/// <summary>
/// Draws the render world through Raylib: each enabled camera in order of depth (clear, 3D pass), then the
/// overlay. It is also the <see cref="IRenderContext"/> custom renderers draw through.
///
/// Handedness: the view matrix carries the one mirror from the engine's left-handed world to GL's right-handed
/// eye space (<see cref="ViewMath"/>). Model matrices stay engine matrices, so shaders light in engine world
/// space. Because the mirror flips winding, single-sided meshes cull GL's front faces (our back faces), and
/// Raylib's default back-face culling is restored after every 3D pass so its 2D drawing is unaffected.
///
/// Meshes drawn with our own shaders skip Raylib's DrawMesh, which binds and unbinds the shader and every
/// texture around each draw: a run of draws keeps its program, textures and matrices bound and changes only
/// what differs from the draw before (for a terrain, usually just the vertex array). Under a software
/// rasteriser each of those rebinds costs as much as drawing a small mesh. The run is released before anything
/// that goes through Raylib's own state (its batch, instanced draws, its default shader).
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderContext, IDisposable
{
    /// <summary>Custom renderers at or above this queue draw after the transparent meshes.</summary>
    public const int TransparentQueue = 3000;

    private const int CullFront = 0, CullBack = 1;
    private const int RlModelview = 0x1700, RlProjection = 0x1701, RlQuads = 0x0007;

    private enum Batch { None, Lines, Billboards }

    private readonly RaylibGpuCache gpu = new();
    private readonly RaylibShaders shaders = new();
    private readonly RaylibOverlay overlay;
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly List<(MeshRenderer renderer, float distance)> transparent = new();
    private readonly List<ICustomRenderer> customSorted = new();
    private readonly List<EngineCamera> cameras = new();
    private readonly Vector4[] splatST = new Vector4[4];
    private Matrix4x4[] instanceBuffer = new Matrix4x4[64];
    private Raylib_cs.Material material;
    private int pass;
    private Batch batch;

    // What a run of direct draws has bound: the program, the texture of each slot, the model matrix.
    private const int TextureSlots = 6;
    private const uint Unknown = uint.MaxValue;
    private bool runActive;
    private ShaderProgram? boundProgram;
    private readonly uint[] boundTextures = new uint[TextureSlots];
    private readonly Raylib_cs.Texture2D[] wantTextures = new Raylib_cs.Texture2D[TextureSlots];
    private Matrix4x4 boundModel;
    private bool modelBound;
    private Matrix4x4 viewProjection;

    // The camera being drawn.
    private EngineCamera? camera;
    private Frustum frustum;
    private Vector3 cameraPosition, cameraRight, cameraUp;
    private Vector3 lightDirection = new(0, -1, 0);
    private Vector3 lightColor;

    public RaylibRenderer(RaylibOverlay overlay)
    {
        this.overlay = overlay;
        material = Raylib.LoadMaterialDefault();
    }

    public RaylibGpuCache Gpu => gpu;

    /// <summary>
    /// When set, each frame notes how long sending each part of it took (by renderer kind and what it belongs
    /// to), in the drawing thread's processor time: on a software rasteriser that is where the vertex work goes.
    /// </summary>
    public bool TimePasses { get; set; }

    /// <summary>Bytes the last frame's drawing allocated on this thread (garbage a collection must clear later).</summary>
    public long LastAllocated { get; private set; }

    /// <summary>The last frame's times by part, in milliseconds (empty unless <see cref="TimePasses"/>).</summary>
    public IReadOnlyDictionary<string, double> LastPassTimes => lastPasses;

    private Dictionary<string, double> passes = new(StringComparer.Ordinal), lastPasses = new(StringComparer.Ordinal);

    /// <summary>With <see cref="TimePasses"/>, names each mesh's object too.</summary>
    public bool DetailedPasses { get; set; }

    // The thread's processor time: on a machine busy with other work, the wall clock would mostly time the waits.
    private readonly struct PassMark
    {
        public readonly double Ms;
        public readonly long Bytes;
        public PassMark(double ms, long bytes) { Ms = ms; Bytes = bytes; }
    }

    private PassMark PassStart() => TimePasses ? new PassMark(ThreadClock.NowMs(), GC.GetAllocatedBytesForCurrentThread()) : default;

    // Each part's names, made once, so that timing a frame allocates nothing of its own.
    private readonly Dictionary<(object, int), string> keys = new();

    private string Key(object of, int kind, string prefix, string name)
    {
        if (!keys.TryGetValue((of, kind), out var key)) keys[(of, kind)] = key = prefix + name;
        return key;
    }

    private string RendererKey(MeshRenderer r, EngineMaterial? m)
    {
        if (!keys.TryGetValue((r, 5), out var key)) keys[(r, 5)] = key = MeshKey(r, m);
        return key;
    }

    private void Charge(string key, PassMark start)
    {
        if (!TimePasses) return;
        passes[key] = passes.GetValueOrDefault(key) + (ThreadClock.NowMs() - start.Ms);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start.Bytes;
        if (bytes > 0)
        {
            if (!keys.TryGetValue((key, 9), out var allocKey)) keys[(key, 9)] = allocKey = "allocated bytes " + key.Trim();
            passes[allocKey] = passes.GetValueOrDefault(allocKey) + bytes;
        }
    }

    private string MeshKey(MeshRenderer r, EngineMaterial? m)
    {
        var root = r.Transform.Root.GameObject.Name;
        int cut = root.Length;
        while (cut > 0 && (char.IsDigit(root[cut - 1]) || root[cut - 1] is ' ' or '_' or '(' or ')')) cut--;
        return "mesh " + root[..cut] + "/" + (m?.Shader ?? "Lit") + (DetailedPasses ? "/" + r.GameObject.Name : "");
    }

    /// <summary>Draws one frame: the cameras, then the 2D commands. Call between BeginDrawing and EndDrawing.</summary>
    public void DrawFrame(IReadOnlyList<Draw2DCommand> commands)
    {
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        pointRunsUsed = 0;
        ClearScreen(new Raylib_cs.Color(0, 0, 0, 255));
        cameras.Clear();
        // Indexed loops: the world's lists are seen as IReadOnlyList, whose enumerator would be allocated every frame.
        var all = RenderWorld.Cameras;
        for (int i = 0; i < all.Count; i++) if (all[i].IsActiveAndEnabled) cameras.Add(all[i]);
        // Stable by depth (the world list is sorted on enable only, and depths may change afterwards).
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = c;
        }
        foreach (var c in cameras)
        {
            try { DrawCameraAndEffects(c); }
            catch (Exception e)
            {
                Once("camera:" + e.GetType().Name, $"Drawing camera '{c.Name}' failed: {e.Message}");
                RestoreState();
            }
        }
        camera = null;
        var start = PassStart();
        overlay.Draw(commands, gpu);
        Rlgl.DrawRenderBatchActive();
        Charge("overlay", start);
        gpu.EndFrame();
        LastAllocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        if (TimePasses)
        {
            (lastPasses, passes) = (passes, lastPasses);
            passes.Clear();
        }
    }

    // The camera image its effects start from: the size of the window, remade when the window changes size.
    private RenderTarget? cameraImage;

    /// <summary>
    /// A camera with image effects draws straight onto the screen, as without them, and its effects take the
    /// screen's image from there (reading back only the small copies they need); where the screen cannot be read
    /// back it draws into an off-screen image first, which its effects then take to the screen. Its after-render
    /// components run once its scene is drawn, on the image it drew into.
    /// </summary>
    private void DrawCameraAndEffects(EngineCamera cam)
    {
        var effects = Graphics.EffectsOf(cam);
        if (effects.Count == 0 || Graphics.Device is not RaylibGraphics device)
        {
            DrawCamera(cam);
            Graphics.RunPostRender(cam);
            return;
        }
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (device.ReadsScreen)
        {
            DrawCamera(cam);
            Graphics.ReleaseTarget(cameraImage);
            cameraImage = null;
            var screen = Graphics.ScreenImage(w, h);
            Graphics.SetRenderTarget(null);
            Graphics.RunPostRender(cam);
            Graphics.RunImageEffects(effects, screen, null);
            // Left as after a camera without effects: the screen's depth buffer holds this scene's depths now, and
            // the overlay drawn next must not be tested against them.
            Rlgl.DisableDepthTest();
            return;
        }
        if (cameraImage is null || cameraImage.Width != w || cameraImage.Height != h)
        {
            Graphics.ReleaseTarget(cameraImage);
            cameraImage = Graphics.CreateTarget(w, h, depth: true, "CameraImage");
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode((RenderTexture2D)cameraImage.NativeHandle!);
        try
        {
            DrawCamera(cam);
            // Null draws where the camera draws: into its image, which is bound now.
            Graphics.SetRenderTarget(null);
            Graphics.RunPostRender(cam);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndTextureMode();
        }
        var start = PassStart();
        Graphics.RunImageEffects(effects, cameraImage, null);
        Charge("effects", start);
        Rlgl.EnableDepthTest();
    }

    private void DrawCamera(EngineCamera cam)
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        var vpn = cam.Viewport;
        int vx = (int)MathF.Round(Math.Clamp(vpn.X, 0f, 1f) * sw);
        int vy = (int)MathF.Round(Math.Clamp(vpn.Y, 0f, 1f) * sh);
        int vw = Math.Min((int)MathF.Round(Math.Max(vpn.Z, 0f) * sw), sw - vx);
        int vh = Math.Min((int)MathF.Round(Math.Max(vpn.W, 0f) * sh), sh - vy);
        if (vw < 1 || vh < 1) return;
        pass++;
        opaqueDraws = 0;
        camera = cam;
        Clear(cam, vx, vy, vw, vh);

        float aspect = (float)vw / vh;
        var worldToLocal = cam.Transform.WorldToLocalMatrix;
        var view = ViewMath.View(worldToLocal);
        var projection = ViewMath.Perspective(cam.FieldOfView, aspect, cam.NearClip, cam.FarClip);
        viewProjection = view * projection;
        frustum = new Frustum(viewProjection);
        cameraPosition = cam.Transform.Position;
        cameraRight = cam.Transform.Right;
        cameraUp = cam.Transform.Up;
        FindLight();
        pointsNow = PointSpritesOn && PointsAvailable();
        if (pointsNow) pointView = ViewMath.PointSprites(cam, aspect, vh * ((float)Raylib.GetRenderHeight() / Math.Max(sh, 1)), pointSizes.X, pointSizes.Y);

        // Like BeginMode3D, with our own matrices (rlgl takes the row-vector memory layout as its column-major array).
        Rlgl.DrawRenderBatchActive();
        float scaleX = (float)Raylib.GetRenderWidth() / Math.Max(sw, 1), scaleY = (float)Raylib.GetRenderHeight() / Math.Max(sh, 1);
        Rlgl.Viewport((int)(vx * scaleX), (int)((sh - vy - vh) * scaleY), (int)(vw * scaleX), (int)(vh * scaleY));
        Rlgl.MatrixMode(RlProjection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(RlModelview);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        try
        {
            DrawScene(cam);
        }
        finally
        {
            FlushPoints();
            EndBatch();
            ReleaseRun();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullBack);
            Raylib.EndMode3D();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
    }

    private void Clear(EngineCamera cam, int x, int y, int w, int h)
    {
        if (cam.ClearFlags == CameraClear.Nothing) return;
        Raylib.BeginScissorMode(x, y, w, h);
        switch (cam.ClearFlags)
        {
            case CameraClear.Skybox:
                {
                    var horizon = RaylibGpuCache.ToRaylib(RenderSettings.SkyHorizon);
                    ClearScreen(horizon);
                    float hy = ViewMath.HorizonY(cam.Transform.Rotation, cam.FieldOfView, y, h);
                    int gh = (int)MathF.Ceiling(hy - y);
                    if (gh > 0) Raylib.DrawRectangleGradientV(x, y, w, gh, RaylibGpuCache.ToRaylib(RenderSettings.SkyTop), horizon);
                    break;
                }
            case CameraClear.SolidColor:
                ClearScreen(RaylibGpuCache.ToRaylib(cam.BackgroundColor));
                break;
            case CameraClear.DepthOnly:
                // glClear honours the colour mask, so this clears depth only.
                Rlgl.ColorMask(false, false, false, false);
                ClearScreen(null);
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        Raylib.EndScissorMode();
    }

    private const uint GlColorBit = 0x4000, GlDepthBit = 0x100, GlStencilBit = 0x400;
    private delegate* unmanaged<uint, void> glClear;
    private bool clearLooked;

    /// <summary>
    /// Clears colour (unless null) and depth, as Raylib's ClearBackground does, and the stencil with them: the
    /// window's depth shares its words with a stencil nothing uses, and clearing the depth alone makes a software
    /// rasteriser mask every word, where clearing both is a plain fill.
    /// </summary>
    private void ClearScreen(Raylib_cs.Color? color)
    {
        if (!clearLooked)
        {
            clearLooked = true;
            glClear = (delegate* unmanaged<uint, void>)GlCalls.Find("glClear");
        }
        if (glClear == null)
        {
            if (color is { } k) Raylib.ClearBackground(k);
            else Rlgl.ClearScreenBuffers();
            return;
        }
        if (color is { } c) Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        glClear(GlColorBit | GlDepthBit | GlStencilBit);
    }

    private void FindLight()
    {
        lightColor = Vector3.Zero;
        lightDirection = new Vector3(0, -1, 0);
        var lights = RenderWorld.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled || l.Type != LightType.Directional) continue;
            var d = l.Transform.Forward;
            lightDirection = d.LengthSquared() > 1E-8f ? Vector3.Normalize(d) : new Vector3(0, -1, 0);
            lightColor = new Vector3(l.Color.R, l.Color.G, l.Color.B) * MathF.Max(l.Intensity, 0f);
            return;
        }
    }

    private void DrawScene(EngineCamera cam)
    {
        transparent.Clear();
        var renderers = RenderWorld.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || (cam.CullingMask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            var l2w = r.Transform.LocalToWorldMatrix;
            var mesh = r.MeshAt(Vector3.DistanceSquared(l2w.Translation, cameraPosition));
            if (mesh is null || mesh.VertexCount == 0) continue;
            var (bmin, bmax) = mesh.Bounds;
            if (bmin != bmax || bmin != Vector3.Zero)
            {
                var (wmin, wmax) = Frustum.TransformBounds(bmin, bmax, l2w);
                if (!frustum.Intersects(wmin, wmax)) continue;
            }
            var m = r.Material;
            if (m is not null && (m.Transparent || ShaderSources.IsParticles(m.Shader)))
            {
                transparent.Add((r, Vector3.DistanceSquared(cameraPosition, l2w.Translation)));
                continue;
            }
            var start = PassStart();
            DrawMesh(mesh, m ?? DefaultMaterial, l2w);
            if (TimePasses)
            {
                string key = RendererKey(r, m);
                Charge(key, start);
                string vk = Key(r, 6, "vertices ", key);
                passes[vk] = passes.GetValueOrDefault(vk) + mesh.VertexCount;
            }
        }

        customSorted.Clear();
        customSorted.AddRange(RenderWorld.CustomRenderers);
        SortByQueue(customSorted);
        SortFarthestFirst(customSorted);
        OrderNearestFirst(customSorted, cameraPosition, sortDistance);
        int k = 0;
        for (; k < customSorted.Count && customSorted[k].RenderQueue < TransparentQueue; k++)
        {
            var start = PassStart();
            inOpaqueCustom = true;
            try { DrawCustom(customSorted[k], cam); }
            finally { inOpaqueCustom = false; }
            if (TimePasses) Charge(Key(customSorted[k].GetType(), 0, "custom ", customSorted[k].GetType().Name), start);
            // The ground (every terrain shares a queue) goes to the rasteriser before the scenery is sent.
            bool lastOfQueue = k + 1 >= customSorted.Count || customSorted[k + 1].RenderQueue != customSorted[k].RenderQueue;
            if (lastOfQueue && customSorted[k].RenderQueue < TransparentQueue)
            {
                start = PassStart();
                Flush();
                Charge("flush", start);
            }
        }

        transparent.Sort((a, b) => b.distance.CompareTo(a.distance));
        foreach (var (r, _) in transparent)
        {
            if (r.Mesh is not { } mesh) continue;
            var start = PassStart();
            DrawMesh(mesh, r.Material!, r.Transform.LocalToWorldMatrix);
            if (TimePasses) Charge(RendererKey(r, r.Material), start);
        }

        for (; k < customSorted.Count; k++)
        {
            var start = PassStart();
            DrawCustom(customSorted[k], cam);
            if (TimePasses) Charge(Key(customSorted[k].GetType(), 0, "custom ", customSorted[k].GetType().Name), start);
        }
    }

    /// <summary>
    /// Set under a software rasteriser, which works only on what it was told to finish: a flush after each
    /// opaque queue lets it rasterise the ground on its threads while this one still sends the scenery.
    /// </summary>
    public bool FlushOpaque { get; init; }

    /// <summary>
    /// With <see cref="FlushOpaque"/>, the ground (the opaque custom renderers) also goes to the rasteriser every
    /// this many draws (0: only at the end of its queue). Drawn nearest first, the first parts cover most of the
    /// screen: the rasteriser shades them while this thread still sends the far ground, instead of starting
    /// only once all of it has been sent.
    /// </summary>
    public int FlushEveryDraws { get; init; } = 16;

    // Draws of opaque custom renderers since the rasteriser was last handed the frame.
    private bool inOpaqueCustom;
    private int opaqueDraws;

    private delegate* unmanaged<void> glFlush;
    private bool flushLooked;

    private void Flush()
    {
        if (!FlushOpaque) return;
        FlushPoints();
        if (!flushLooked)
        {
            flushLooked = true;
            glFlush = (delegate* unmanaged<void>)GlCalls.Find("glFlush");
        }
        opaqueDraws = 0;
        if (glFlush == null) return;
        EndBatch();
        // Raylib's batch leaves no program in use: the next draw must bind its own even when it is the same.
        ReleaseRun();
        Rlgl.DrawRenderBatchActive();
        glFlush();
    }

    private static readonly EngineMaterial DefaultMaterial = new(ShaderSources.Lit) { Name = "Default" };

    private static void SortByQueue(List<ICustomRenderer> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int q = c.RenderQueue, j = i - 1;
            while (j >= 0 && list[j].RenderQueue > q) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    private readonly List<float> sortDistance = new();

    /// <summary>
    /// Within each queue, each run of nearest-first renderers (the ground's tiles) by their distance from the
    /// camera: the tile under the camera draws before those beyond it, which it partly hides, so less of them is
    /// shaded. Other renderers keep their places.
    /// </summary>
    internal static void OrderNearestFirst(List<ICustomRenderer> list, Vector3 eye, List<float> sortDistance)
    {
        sortDistance.Clear();
        for (int i = 0; i < list.Count; i++)
            sortDistance.Add(list[i] is INearestFirstRenderer n ? n.DistanceFrom(eye) : float.NaN);
        for (int i = 1; i < list.Count; i++)
        {
            if (float.IsNaN(sortDistance[i])) continue;
            var r = list[i];
            float d = sortDistance[i];
            int j = i - 1;
            while (j >= 0 && !float.IsNaN(sortDistance[j]) && list[j].RenderQueue == r.RenderQueue && sortDistance[j] > d)
            {
                list[j + 1] = list[j];
                sortDistance[j + 1] = sortDistance[j];
                j--;
            }
            list[j + 1] = r;
            sortDistance[j + 1] = d;
        }
    }

    /// <summary>Within each queue, depth-sorted renderers farthest from the camera first (the others keep their place).</summary>
    private void SortFarthestFirst(List<ICustomRenderer> list)
    {
        sortDistance.Clear();
        for (int i = 0; i < list.Count; i++)
            sortDistance.Add(list[i] is IDepthSortedRenderer d ? Vector3.DistanceSquared(d.SortPosition, cameraPosition) : float.NaN);
        for (int i = 1; i < list.Count; i++)
        {
            if (float.IsNaN(sortDistance[i])) continue;
            var r = list[i];
            float d = sortDistance[i];
            int j = i - 1;
            while (j >= 0 && !float.IsNaN(sortDistance[j]) && list[j].RenderQueue == r.RenderQueue && sortDistance[j] < d)
            {
                list[j + 1] = list[j];
                sortDistance[j + 1] = sortDistance[j];
                j--;
            }
            list[j + 1] = r;
            sortDistance[j + 1] = d;
        }
    }

    // Set while a custom renderer draws, so its whole-mesh draws are noted within its time.
    private bool inCustom;

    private void DrawCustom(ICustomRenderer r, EngineCamera cam)
    {
        inCustom = true;
        try { r.Render(this, cam); }
        catch (Exception e) { Once("custom:" + r.GetType().FullName, $"Custom renderer {r.GetType().Name} failed: {e.Message}"); }
        finally { inCustom = false; }
        EndBatch();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Unbinds what a run of direct draws left bound, so Raylib finds the state it expects.</summary>
    private void ReleaseRun()
    {
        if (!runActive) return;
        runActive = false;
        for (int i = TextureSlots - 1; i >= 0; i--)
        {
            if (boundTextures[i] == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
            boundTextures[i] = 0;
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        boundProgram = null;
        modelBound = false;
    }

    /// <summary>Binds a program and its textures for direct draws, changing only what differs from the last draw.</summary>
    private void BindRun(ShaderProgram program)
    {
        runActive = true;
        if (boundProgram != program)
        {
            Rlgl.EnableShader(program.Shader.Id);
            boundProgram = program;
            modelBound = false;
        }
        for (int i = 0; i < TextureSlots; i++)
        {
            uint id = wantTextures[i].Id;
            if (id == 0 || boundTextures[i] == id) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.EnableTexture(id);
            boundTextures[i] = id;
        }
    }

    /// <summary>The model, normal and model-view-projection matrices of a direct draw (as Raylib's DrawMesh sets them).</summary>
    private void BindModel(ShaderProgram program, in Matrix4x4 localToWorld)
    {
        if (modelBound && boundModel == localToWorld) return;
        boundModel = localToWorld;
        modelBound = true;
        int* locs = program.Shader.Locs;
        int mvp = locs[(int)ShaderLocationIndex.MatrixMvp];
        int model = locs[(int)ShaderLocationIndex.MatrixModel];
        int normal = locs[(int)ShaderLocationIndex.MatrixNormal];
        if (mvp >= 0) Rlgl.SetUniformMatrix(mvp, ViewMath.ToRaylib(localToWorld * viewProjection));
        if (model >= 0) Rlgl.SetUniformMatrix(model, ViewMath.ToRaylib(localToWorld));
        // Raylib's normal matrix is transpose(inverse(model)) in its column-vector form, which is the plain
        // inverse of our row-vector matrix.
        if (normal >= 0) Rlgl.SetUniformMatrix(normal, Matrix4x4.Invert(localToWorld, out var inv) ? inv : Matrix4x4.Identity);
    }

    /// <summary>
    /// Set under a software rasteriser: particle systems draw the puffs a point draws just as their quad as
    /// points, one vertex a puff (a quad is four vertices, two triangles and their set-up on the processor).
    /// </summary>
    public bool PointSpritesOn { get; init; }

    private bool pointsNow, pointsLooked, pointsBroken;
    private PointSpriteView pointView;
    private Vector2 pointSizes;
    private delegate* unmanaged<uint, int, int, void> glDrawArrays;
    private const uint GlPoints = 0, GlProgramPointSize = 0x8642, GlAliasedPointSizeRange = 0x846D;

    /// <summary>Finds the calls points need and the sizes the driver draws them at, once; false where it cannot.</summary>
    private bool PointsAvailable()
    {
        if (pointsBroken) return false;
        if (pointsLooked) return glDrawArrays != null;
        pointsLooked = true;
        glDrawArrays = (delegate* unmanaged<uint, int, int, void>)GlCalls.Find("glDrawArrays");
        var glEnable = (delegate* unmanaged<uint, void>)GlCalls.Find("glEnable");
        var glGetFloatv = (delegate* unmanaged<uint, float*, void>)GlCalls.Find("glGetFloatv");
        if (glDrawArrays == null || glEnable == null || glGetFloatv == null) { glDrawArrays = null; return false; }
        float* range = stackalloc float[2];
        range[0] = range[1] = 0f;
        glGetFloatv(GlAliasedPointSizeRange, range);
        // The shader sets each point's size (without this a core context draws them all one pixel wide).
        glEnable(GlProgramPointSize);
        pointSizes = new Vector2(MathF.Max(range[0], 1f), range[1]);
        Log.Info($"Particles drawn as points where they fit ({pointSizes.X}..{pointSizes.Y} pixels)");
        if (!(range[1] >= 2f)) { glDrawArrays = null; return false; }
        return true;
    }

    public bool PointSprites(out PointSpriteView view)
    {
        view = pointView;
        return camera is not null && pointsNow;
    }

    // The points of consecutive systems drawn alike (the same program, texture, tint and texture place: all a
    // point draw reads of its material) wait here and go out as one draw, in the order they came, before anything
    // else is drawn. A software rasteriser validates its whole state for every draw: two dozen dust systems a
    // frame cost it about a quarter of a millisecond more as separate draws than as one.
    private EngineMaterial? pendingMaterial;
    private readonly List<PointSpriteBatch> pointRuns = new();
    private int pointRunsUsed;

    public void DrawPoints(PointSpriteBatch batch, EngineMaterial mat)
    {
        if (camera is null || !pointsNow || batch.Count <= 0) return;
        if (pendingMaterial is not null && !DrawnAlike(pendingMaterial, mat)) FlushPoints();
        if (pendingMaterial is null)
        {
            // Each run of a frame has its own buffer: one the rasteriser still has to read is not rewritten.
            if (pointRunsUsed == pointRuns.Count) pointRuns.Add(new PointSpriteBatch());
            pointRuns[pointRunsUsed].Count = 0;
            pendingMaterial = mat;
        }
        var run = pointRuns[pointRunsUsed];
        int n = run.Count + batch.Count;
        if (run.Points.Length < n) Array.Resize(ref run.Points, Math.Max(Math.Max(n, 4096), run.Points.Length * 2));
        Array.Copy(batch.Points, 0, run.Points, run.Count, batch.Count);
        run.Count = n;
    }

    internal static bool DrawnAlike(EngineMaterial a, EngineMaterial b) =>
        ReferenceEquals(a, b) || (ReferenceEquals(a.MainTexture, b.MainTexture) && a.Color == b.Color &&
            a.TextureScale == b.TextureScale && a.TextureOffset == b.TextureOffset && a.Shader == b.Shader &&
            a.Floats.GetValueOrDefault(ShaderNames.ParticleSoftDot) == b.Floats.GetValueOrDefault(ShaderNames.ParticleSoftDot));

    /// <summary>Draws the points waiting to go out: before any other draw or flush, and at the end of the camera.</summary>
    private void FlushPoints()
    {
        var mat = pendingMaterial;
        if (mat is null) return;
        pendingMaterial = null;
        var run = pointRuns[pointRunsUsed++];
        var start = PassStart();
        var program = Prepare(mat, instanced: false, points: true);
        if (!program.Points)
        {
            // The point program did not compile: quads from the next frame on.
            pointsBroken = true;
            Finish(mat);
            return;
        }
        run.MarkChanged();
        uint vao = gpu.Get(run);
        BindModel(program, Matrix4x4.Identity);
        Rlgl.EnableVertexArray(vao);
        glDrawArrays(GlPoints, 0, run.Count);
        Finish(mat);
        if (TimePasses) Charge(Key(mat, 7, "points ", mat.Name), start);
    }

    // ---- IRenderContext ----
    public void DrawMesh(EngineMesh mesh, EngineMaterial mat, in Matrix4x4 localToWorld)
    {
        if (camera is null) return;
        var parts = gpu.Get(mesh);
        if (parts.Length == 0) return;
        var start = inCustom ? PassStart() : default;
        var program = Prepare(mat, instanced: false);
        if (program.IsDefault)
        {
            var transform = ViewMath.ToRaylib(localToWorld);
            foreach (var part in parts) Raylib.DrawMesh(part, material, transform);
            program.ColDiffuseWrittenElsewhere();
        }
        else
        {
            BindModel(program, localToWorld);
            // A mesh kept larger than what it holds (particles) draws only its first triangles.
            int limit = mesh.DrawTriangles >= 0 && parts.Length == 1 ? Math.Min(mesh.DrawTriangles, parts[0].TriangleCount) : int.MaxValue;
            foreach (var part in parts)
            {
                int tris = Math.Min(part.TriangleCount, limit);
                if (tris <= 0) continue;
                Rlgl.EnableVertexArray(part.VaoId);
                Rlgl.DrawVertexArrayElements(0, tris * 3, null);
            }
        }
        Finish(mat);
        if (inOpaqueCustom && FlushOpaque && FlushEveryDraws > 0 && ++opaqueDraws >= FlushEveryDraws) Flush();
        if (inCustom && TimePasses) Charge(Key(mat, 1, "  of which ", mat.Name), start);
    }

    public void DrawMeshInstanced(EngineMesh mesh, EngineMaterial mat, ReadOnlySpan<Matrix4x4> localToWorld)
    {
        if (camera is null || localToWorld.Length == 0) return;
        var parts = gpu.Get(mesh);
        if (parts.Length == 0) return;
        var start = PassStart();
        if (instanceBuffer.Length < localToWorld.Length) instanceBuffer = new Matrix4x4[Math.Max(localToWorld.Length, instanceBuffer.Length * 2)];
        for (int i = 0; i < localToWorld.Length; i++) instanceBuffer[i] = ViewMath.ToRaylib(localToWorld[i]);
        ReleaseRun();
        var program = Prepare(mat, instanced: true);
        if (program.IsDefault)
        {
            // Raylib's own shader has no instance transform: draw the copies one by one.
            foreach (var part in parts)
                for (int i = 0; i < localToWorld.Length; i++) Raylib.DrawMesh(part, material, instanceBuffer[i]);
        }
        else
        {
            fixed (Matrix4x4* p = instanceBuffer)
                foreach (var part in parts) Raylib.DrawMeshInstanced(part, material, p, localToWorld.Length);
        }
        program.ColDiffuseWrittenElsewhere();
        Finish(mat);
        // Within its renderer's time: which meshes it went to.
        if (TimePasses)
        {
            Charge(Key(mesh, 2, "  of which ", mesh.Name), start);
            int verts = 0;
            foreach (var part in parts) verts += part.VertexCount;
            string vk = Key(mesh, 3, "vertices ", mesh.Name), ik = Key(mesh, 4, "instances ", mesh.Name);
            passes[vk] = passes.GetValueOrDefault(vk) + verts * localToWorld.Length;
            passes[ik] = passes.GetValueOrDefault(ik) + localToWorld.Length;
        }
    }

    public void DrawLine(Vector3 from, Vector3 to, EngineColor color)
    {
        if (camera is null) return;
        BeginBatch(Batch.Lines);
        Raylib.DrawLine3D(from, to, RaylibGpuCache.ToRaylib(color));
    }

    public void DrawBillboard(Vector3 center, float size, EngineColor color, EngineTexture? texture = null)
    {
        if (camera is null || !(size > 0f)) return;
        BeginBatch(Batch.Billboards);
        var tex = gpu.Get(texture);
        var r = cameraRight * (size * 0.5f);
        var u = cameraUp * (size * 0.5f);
        var c = RaylibGpuCache.ToRaylib(color);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vertex(center - r + u, 0, 0);
        Vertex(center - r - u, 0, 1);
        Vertex(center + r - u, 1, 1);
        Vertex(center + r + u, 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Vertex(Vector3 p, float s, float t)
        {
            Rlgl.TexCoord2f(s, t);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    // One triangle with its corners in one place: drawn, it sets up everything a draw of its material needs and
    // covers no pixel.
    private static readonly EngineMesh Nothing = MakeNothing();

    private static EngineMesh MakeNothing()
    {
        var m = new EngineMesh { Name = "Prepare", Vertices = new Vector3[3], Triangles = new[] { 0, 1, 2 } };
        m.MarkChanged();
        return m;
    }

    public void Prepare(EngineMaterial material)
    {
        if (camera is null) return;
        DrawMesh(Nothing, material, Matrix4x4.Identity);
    }

    public bool IsVisible(Vector3 boundsMin, Vector3 boundsMax) => camera is null || frustum.Intersects(boundsMin, boundsMax);

    // ---- state ----
    /// <summary>
    /// Lines and billboards go through Raylib's batch, which draws later; they are drawn with culling off (and,
    /// for billboards, without depth writes), and the batch is flushed before any mesh changes that state.
    /// </summary>
    private void BeginBatch(Batch kind)
    {
        FlushPoints();
        if (batch == kind) return;
        EndBatch();
        ReleaseRun();
        batch = kind;
        Rlgl.DisableBackfaceCulling();
        if (kind == Batch.Billboards) Rlgl.DisableDepthMask();
    }

    private void EndBatch()
    {
        if (batch == Batch.None) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        batch = Batch.None;
    }

    private ShaderProgram Prepare(EngineMaterial mat, bool instanced, bool points = false)
    {
        if (!points) FlushPoints();
        EndBatch();
        int compiles = shaders.Compiles, uploads = gpu.TextureUploads;
        // Slot 0 is the main texture, or the control map of a terrain; 1..4 its splats and 5 its lightmap.
        bool terrain = ShaderSources.Canonical(mat.Shader) == ShaderSources.Terrain;
        EngineTexture? lightmap = null;
        var variant = default(TerrainVariant);
        if (terrain)
        {
            wantTextures[0] = gpu.Get(Tex(mat, "_Control"));
            int textured = 0;
            for (int i = 0; i < 4; i++)
            {
                var splat = Tex(mat, SplatTextureKeys[i]);
                if (splat is not null) textured |= 1 << i;
                wantTextures[1 + i] = gpu.Get(splat);
                splatST[i] = mat.Vectors.TryGetValue(SplatKeys[i], out var st) ? st : new Vector4(1, 1, 0, 0);
            }
            lightmap = Tex(mat, "_Lightmap");
            wantTextures[5] = gpu.Get(lightmap);
            bool vertexWeights = mat.Floats.TryGetValue(ShaderSources.TerrainLayers, out var layers);
            variant = new TerrainVariant(textured, vertexWeights ? (int)layers & 0xF : 0xF, lightmap is not null, vertexWeights);
        }
        else
        {
            wantTextures[0] = gpu.Get(mat.MainTexture);
            // Slots the shader does not sample keep whatever they hold.
            for (int i = 1; i < TextureSlots; i++) wantTextures[i] = default;
        }
        bool particles = ShaderSources.IsParticles(mat.Shader);
        bool softDot = particles && mat.Floats.TryGetValue(ShaderNames.ParticleSoftDot, out var dot) && dot > 0.5f &&
                       Particles.ParticleSystem.IsSoftDot(mat.MainTexture);
        var program = (points ? shaders.GetPoints(softDot) : null) ?? shaders.Get(mat.Shader, instanced, variant, softDot);
        // Compiling leaves no program in use.
        if (shaders.Compiles != compiles) boundProgram = null;
        bool see = mat.Transparent || particles;
        if (see) Rlgl.DisableDepthMask();
        if (mat.DoubleSided || particles) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullFront); // our clockwise front faces are GL's back faces
        }

        // Uploading a texture rebinds the active slot; what the others hold is not known either.
        if (gpu.TextureUploads != uploads) Array.Fill(boundTextures, Unknown);

        if (instanced || program.IsDefault)
        {
            // Raylib draws these itself from its material.
            ReleaseRun();
            material.Shader = program.Shader;
            for (int i = 0; i < 12; i++) material.Maps[i].Texture = default;
            int used = terrain ? TextureSlots : 1;
            for (int i = 0; i < used; i++) material.Maps[i].Texture = wantTextures[i];
            Rlgl.EnableShader(program.Shader.Id);
        }
        else BindRun(program);
        if (terrain)
        {
            program.SetSplatST(splatST);
            program.SetUseLightmap(lightmap is null ? 0f : 1f);
        }
        material.Maps[0].Color = RaylibGpuCache.ToRaylib(mat.Color); // used by Raylib's own shader only

        if (program.PassStamp != pass)
        {
            program.PassStamp = pass;
            RaylibShaders.Set(program.LightDir, lightDirection);
            RaylibShaders.Set(program.LightColor, lightColor);
            var a = RenderSettings.AmbientLight;
            RaylibShaders.Set(program.Ambient, new Vector3(a.R, a.G, a.B));
            RaylibShaders.Set(program.ViewPos, cameraPosition);
            var f = RenderSettings.FogColor;
            RaylibShaders.Set(program.FogColor, new Vector3(f.R, f.G, f.B));
            RaylibShaders.Set(program.FogRange, new Vector2(RenderSettings.FogStart, RenderSettings.FogEnd));
            RaylibShaders.Set(program.FogOn, RenderSettings.Fog ? 1f : 0f);
            program.SetPointScale(pointView.PixelScale);
        }
        program.SetColDiffuse(mat.Color.ToVector4());
        program.SetUvTransform(new Vector4(mat.TextureScale, mat.TextureOffset.X, mat.TextureOffset.Y));
        return program;
    }

    private static EngineTexture? Tex(EngineMaterial m, string name) => m.Textures.TryGetValue(name, out var t) ? t : null;

    private static readonly string[] SplatTextureKeys = { "_Splat0", "_Splat1", "_Splat2", "_Splat3" };

    private static readonly string[] SplatKeys = { "_Splat0_ST", "_Splat1_ST", "_Splat2_ST", "_Splat3_ST" };

    private static void Finish(EngineMaterial mat)
    {
        if (mat.Transparent || ShaderSources.IsParticles(mat.Shader)) Rlgl.EnableDepthMask();
    }

    private void RestoreState()
    {
        batch = Batch.None;
        ReleaseRun();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
    }

    private void Once(string key, string message)
    {
        if (reported.Add(key)) Log.Error(message);
    }

    public void Dispose()
    {
        // The material's shader and textures belong to the caches; free only its map array.
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.MemFree(material.Maps);
        shaders.Dispose();
        gpu.Dispose();
    }
}
