using System.Numerics;
using Raylib_cs;
using Ridgerunner.Engine.Rendering;
using EngineColor = Ridgerunner.Engine.Rendering.Color;
using Material = Ridgerunner.Engine.Rendering.Material;
using Mesh = Ridgerunner.Engine.Rendering.Mesh;
using EngineTexture = Ridgerunner.Engine.Rendering.Texture2D;

namespace Ridgerunner.Engine.Backend;

/// <summary>
/// Image effects on the GPU: render targets are Raylib render textures (bilinear, clamped); full-screen passes
/// and immediate meshes are drawn in clip space with identity matrices, so an image keeps its orientation from
/// target to target and onto the screen. Each pass of a multi-pass shader is its own program.
/// The bloom's combine pass without a colour grade is drawn as a plain copy of the image and the glow added over
/// it: the same picture, but both are the simple textured fills a software rasteriser has fast paths for, where
/// the combine shader at full screen is one of the costliest things in the frame (RR_BLOOM_COMBINE=shader keeps
/// the shader, to compare). Over the screen's own image the copy is already there: only the glow is drawn.
/// A camera's image is the window itself (<see cref="RenderTarget.IsScreen"/>): what reads it reads a copy a
/// quarter of its size, taken once a frame by one filtered framebuffer blit, whose cost is the size it writes.
/// Under a software rasteriser what a pass costs is mostly its place in the chain, not its pixels: each pass that
/// reads what the one before it drew waits for it, and the first read of the screen waits for the whole scene.
/// So there (<see cref="PassesInMemory"/>) the bloom's small passes run on this thread instead: the screen's small
/// copy is made in memory from the screen's own rows, read back once (<see cref="QuarterCopy"/>: no blit for the
/// rasteriser to finish first), the passes into small targets are computed in memory (<see cref="SoftwarePasses"/>),
/// a target's texture is uploaded only when a pass on the GPU reads it, and the glow is added only over the parts
/// of the screen it reaches (<see cref="GlowCells"/>).
/// </summary>
internal sealed unsafe class RaylibGraphics : IGraphicsDevice, IDisposable
{
    private readonly Dictionary<(string, int), Shader?> programs = new();
    private readonly HashSet<string> reported = new();
    private RenderTarget? current;
    private static readonly bool combineByShader = Environment.GetEnvironmentVariable("RR_BLOOM_COMBINE") == "shader";
    private delegate* unmanaged<void> glFinish;
    private bool finishLooked;

    private const uint GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    private const uint GlDrawFramebufferBinding = 0x8CA6, GlReadFramebufferBinding = 0x8CAA, GlSamples = 0x80A9;
    private const uint GlColorBufferBit = 0x4000, GlNearest = 0x2600, GlLinear = 0x2601;
    private delegate* unmanaged<uint, uint, void> glBindFramebuffer;
    private delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> glBlitFramebuffer;
    private delegate* unmanaged<uint, int*, void> glGetIntegerv;
    private bool blitLooked, screenMultisampled;

    // Read-backs of the screen, kept for the process: the small copy, and only where an effect needs every pixel
    // or the window is multisampled, one the size of the window.
    private RenderTexture2D? screenCopy;
    private int screenCopyFrame = -1;
    private RenderTexture2D? screenWhole;
    private int screenWholeFrame = -1;

    private static RenderTexture2D Native(RenderTarget t) => (RenderTexture2D)t.NativeHandle!;

    /// <summary>
    /// Run the bloom's passes into small targets on the processor (set under a software rasteriser, where each
    /// chained pass costs a hand-off between its threads whatever its size).
    /// </summary>
    public bool PassesInMemory { get; init; }

    /// <summary>Targets of at most this many pixels have their bloom passes run in memory.</summary>
    internal const int MemoryTargetPixels = 128 * 128;

    /// <summary>A target's image in memory: valid until a pass on the GPU writes the target; newer than its texture until uploaded.</summary>
    private sealed class MemoryTarget
    {
        public required MemoryImage Image;
        public bool Valid, Newer;
    }

    private readonly SoftwarePasses software = new();
    private readonly Dictionary<RenderTarget, MemoryTarget> inMemory = new();
    // Images of released targets, for the next ones: the bloom makes and frees its targets with each toggle.
    private readonly List<MemoryImage> spareImages = new();
    private MemoryImage? screenCopyImage;
    private int screenCopyImageFrame = -1;
    private byte[] transfer = Array.Empty<byte>();
    private readonly bool[] litCells = new bool[GlowCells.Columns * GlowCells.Rows];
    private delegate* unmanaged<int, int, int, int, uint, uint, void*, void> glReadPixels;
    private bool readLooked;
    private const uint GlRgba = 0x1908, GlBgra = 0x80E1, GlUnsignedByte = 0x1401;
    // Two rows of the screen, read back for its small copy.
    private byte[] screenRows = Array.Empty<byte>();
    private byte[] screenCopyBytes = Array.Empty<byte>();

    public void CreateTarget(RenderTarget target)
    {
        var rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, target.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        target.NativeHandle = rt;
    }

    public void ReleaseTarget(RenderTarget target)
    {
        if (inMemory.Remove(target, out var m)) spareImages.Add(m.Image);
        if (target.NativeHandle is RenderTexture2D rt) Raylib.UnloadRenderTexture(rt);
        target.NativeHandle = null;
    }

    // The whole target is overwritten by every pass; nothing needs loading.
    public void DiscardContents(RenderTarget target) { }

    public void SetRenderTarget(RenderTarget? target) => current = target;

    public void Finish()
    {
        if (!finishLooked) { finishLooked = true; glFinish = (delegate* unmanaged<void>)GlCalls.Find("glFinish"); }
        Rlgl.DrawRenderBatchActive();
        if (glFinish != null) glFinish();
    }

    public void Blit(RenderTarget? source, RenderTarget? destination, Material material, int pass)
    {
        if (destination is { IsScreen: true }) destination = null;
        // The screen onto itself: a copy is already there, so only what is added over it is drawn.
        bool inPlace = source is { IsScreen: true } && destination is null;
        if (PassesInMemory && RunInMemory(source, destination, material, pass)) return;
        if (pass == 3 && material.Shader == ShaderNames.Bloom && !combineByShader && AddsGlowOnly(material, out float strength) &&
            material.Targets.TryGetValue("_BlurTex", out var glow) && glow.NativeHandle is RenderTexture2D)
        {
            if (!inPlace) Fill(source, destination, Program(ShaderNames.Unlit, 0), blend: null, 1f);
            if (strength <= 0f) return;
            if (PassesInMemory && inMemory.TryGetValue(glow, out var g) && g.Valid)
            {
                int w = destination?.Width ?? (source is { IsScreen: true } ? source.Width : Raylib.GetRenderWidth());
                int h = destination?.Height ?? (source is { IsScreen: true } ? source.Height : Raylib.GetRenderHeight());
                AddGlowCells(glow, g.Image, destination, strength, w, h);
            }
            else Fill(glow, destination, Program(ShaderNames.Unlit, ScaledPass), BlendMode.Additive, strength);
            return;
        }
        if (inPlace && material.Shader == ShaderNames.Unlit && pass == 0) return;
        var shader = Program(material.Shader, pass);
        // Read-backs and uploads first: they bind framebuffers and textures of their own.
        uint tex = SourceTexture(source, destination);
        PrepareUniforms(material);
        Begin(destination, additive: false);
        if (shader is { } s) Raylib.BeginShaderMode(s);
        if (shader is { } s2) SetUniforms(s2, material);
        Quad(tex, -1, -1, 1, 1);
        Rlgl.DrawRenderBatchActive();
        if (shader is not null) Raylib.EndShaderMode();
        End(destination);
    }

    /// <summary>The pass of the copy shader that scales by the vertex colour (the glow's strength).</summary>
    internal const int ScaledPass = 1;

    /// <summary>
    /// True when the combine pass adds the glow to the image and nothing else: no colour grade (brightness,
    /// saturation and contrast 1, no channel shift) and a strength the vertex colour can carry (0..1).
    /// </summary>
    internal static bool AddsGlowOnly(Material m, out float strength)
    {
        strength = m.Floats.TryGetValue("_BlurInt", out var k) ? k : 0f;
        // Unset values are the shader's zeros: no grade set means a black-and-grey image, left to the shader.
        if (!m.Vectors.TryGetValue("_ModColor", out var grade)) return false;
        var shift = m.Vectors.TryGetValue("_ModChannel", out var c) ? c : System.Numerics.Vector4.Zero;
        return strength is >= 0f and <= 1f &&
               grade.X == 1f && grade.Y == 1f && grade.Z == 1f && shift.X == 0f && shift.Y == 0f && shift.Z == 0f;
    }

    /// <summary>A full-screen fill of a texture through a program: replacing what is there (no blend) or blended.</summary>
    private void Fill(RenderTarget? source, RenderTarget? destination, Shader? shader, BlendMode? blend, float scale)
    {
        uint tex = SourceTexture(source, destination);
        Begin(destination, additive: blend == BlendMode.Additive);
        if (blend is null) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); }
        if (shader is { } s) Raylib.BeginShaderMode(s);
        Quad(tex, -1, -1, 1, 1, scale);
        Rlgl.DrawRenderBatchActive();
        if (shader is not null) Raylib.EndShaderMode();
        if (blend is null) Rlgl.EnableColorBlend();
        End(destination);
    }

    public void DrawMeshNow(Mesh mesh, Material material, in System.Numerics.Matrix4x4 matrix, int pass)
    {
        var shader = Program(material.Shader, pass);
        if (shader is null) return;
        PrepareUniforms(material);
        Begin(current, additive: true);
        Raylib.BeginShaderMode(shader.Value);
        SetUniforms(shader.Value, material);
        uint tex = material.MainTexture is { } t ? TextureId(t) : Rlgl.GetTextureIdDefault();
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Triangles);
        var v = mesh.Vertices; var uv = mesh.Uvs; var col = mesh.Colors; var tris = mesh.Triangles;
        for (int i = 0; i < tris.Length; i++)
        {
            int k = tris[i];
            if ((uint)k >= (uint)v.Length) continue;
            var c = col is not null && k < col.Length ? col[k] : EngineColor.White;
            Rlgl.Color4f(c.R, c.G, c.B, c.A);
            var u = uv is not null && k < uv.Length ? uv[k] : System.Numerics.Vector2.Zero;
            Rlgl.TexCoord2f(u.X, u.Y);
            var p = System.Numerics.Vector3.Transform(v[k], matrix);
            Rlgl.Vertex3f(p.X, p.Y, 0f);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        End(current);
    }

    // Textures of effects (dirt, flare atlas) are few and fixed: kept on the GPU for the process.
    private readonly Dictionary<EngineTexture, (int Version, Raylib_cs.Texture2D Tex)> textures = new();

    private uint TextureId(EngineTexture t)
    {
        if (textures.TryGetValue(t, out var e) && e.Version == t.Version) return e.Tex.Id;
        if (textures.TryGetValue(t, out var old)) Raylib.UnloadTexture(old.Tex);
        Raylib_cs.Texture2D tex;
        fixed (byte* p = t.Pixels)
        {
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        textures[t] = (t.Version, tex);
        return tex.Id;
    }

    private void Begin(RenderTarget? target, bool additive)
    {
        Rlgl.DrawRenderBatchActive();
        // The GPU writes this target now: an image of it in memory is out of date.
        if (target is not null && inMemory.TryGetValue(target, out var m)) m.Valid = m.Newer = false;
        if (target?.NativeHandle is RenderTexture2D rt) Raylib.BeginTextureMode(rt);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        // The matrices are kept and put back by value. Rlgl's push and pop share one stack between projection
        // and model-view and redirect a model-view push to a separate transform, so pushing both and popping
        // them handed them back swapped: two passes onto the screen in one frame left both identity, and the
        // overlay drawn after them landed off screen.
        savedProjection = Rlgl.GetMatrixProjection();
        savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(System.Numerics.Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(System.Numerics.Matrix4x4.Identity);
    }

    private System.Numerics.Matrix4x4 savedProjection = System.Numerics.Matrix4x4.Identity, savedModelView = System.Numerics.Matrix4x4.Identity;

    private void End(RenderTarget? target)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        if (target?.NativeHandle is RenderTexture2D) Raylib.EndTextureMode();
    }

    /// <summary>A clip-space quad with texture coordinates matching the framebuffer's (0, 0 at the bottom left).</summary>
    private static void Quad(uint texture, float x0, float y0, float x1, float y1, float scale = 1f)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4f(scale, scale, scale, 1f);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex2f(x1, y0);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex2f(x0, y1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void SetUniforms(Shader shader, Material material)
    {
        foreach (var (name, value) in material.Floats)
        {
            int loc = Raylib.GetShaderLocation(shader, name);
            if (loc >= 0) { float f = value; Raylib.SetShaderValue(shader, loc, &f, ShaderUniformDataType.Float); }
        }
        foreach (var (name, value) in material.Vectors)
        {
            int loc = Raylib.GetShaderLocation(shader, name);
            if (loc >= 0) { var v = value; Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec4); }
        }
        foreach (var (name, target) in material.Targets)
        {
            int loc = Raylib.GetShaderLocation(shader, name);
            if (loc < 0) continue;
            if (target.NativeHandle is RenderTexture2D rt) Raylib.SetShaderValueTexture(shader, loc, rt.Texture);
            else if (target.IsScreen && screenCopy is { } copy) Raylib.SetShaderValueTexture(shader, loc, copy.Texture);
        }
    }

    /// <summary>
    /// A screen image bound to a material is read through its small copy: taken now if this frame has none; a
    /// target bound to it whose latest image is in memory is uploaded.
    /// </summary>
    private void PrepareUniforms(Material material)
    {
        foreach (var target in material.Targets.Values)
            if (target.IsScreen) ScreenCopy(target);
            else Upload(target);
    }

    /// <summary>
    /// The texture a pass samples for source: a target's own, or for the screen a read-back: the small copy when
    /// the pass writes a target of at most a quarter of the screen's pixels, else the whole screen.
    /// </summary>
    private uint SourceTexture(RenderTarget? source, RenderTarget? destination)
    {
        if (source is not null) Upload(source);
        if (source?.NativeHandle is RenderTexture2D rt) return rt.Texture.Id;
        if (source is not { IsScreen: true }) return Rlgl.GetTextureIdDefault();
        return ReadsSmallCopy(source.Width, source.Height, destination) ? ScreenCopy(source).Texture.Id : ScreenWhole(source).Texture.Id;
    }

    /// <summary>Whether a pass from a w × h screen into destination can read the screen's small copy.</summary>
    internal static bool ReadsSmallCopy(int w, int h, RenderTarget? destination) =>
        destination is { IsScreen: false, NativeHandle: not null } && 4L * destination.Width * destination.Height <= (long)w * h;

    /// <summary>The first step down from a w × h image: a quarter of each side, rounded up.</summary>
    internal static (int W, int H) QuarterOf(int w, int h) => ((w + 3) / 4, (h + 3) / 4);

    /// <summary>The quarter-size copy of the screen as it stood when this frame's first read-back was taken.</summary>
    private RenderTexture2D ScreenCopy(RenderTarget screen)
    {
        var (qw, qh) = QuarterOf(screen.Width, screen.Height);
        if (screenCopy is { } c && screenCopyFrame == screen.Frame && c.Texture.Width == qw && c.Texture.Height == qh) return c;
        if (screenCopy is { } old && (old.Texture.Width != qw || old.Texture.Height != qh))
        {
            Raylib.UnloadRenderTexture(old);
            screenCopy = null;
        }
        var copy = screenCopy ?? NewTarget(qw, qh);
        screenCopy = copy;
        screenCopyFrame = screen.Frame;
        if (!LookUpBlit()) return copy;
        if (ReadsScreenDirectly(screen))
        {
            // Made in memory: a pass on the GPU that reads it (the flare's look at the sun) gets it uploaded.
            var image = ScreenCopyInMemory(screen);
            int bytes = 4 * qw * qh;
            if (screenCopyBytes.Length < bytes) screenCopyBytes = new byte[bytes];
            image.Store(screenCopyBytes);
            Rlgl.DrawRenderBatchActive();
            fixed (byte* p = screenCopyBytes) Raylib.UpdateTexture(copy.Texture, p);
            return copy;
        }
        uint from = screenMultisampled ? ScreenWhole(screen).Id : 0;
        BlitFramebuffer(from, copy.Id, screen.Width, screen.Height, qw, qh, GlLinear);
        return copy;
    }

    /// <summary>The whole screen read back at its own size (also how a multisampled window is resolved).</summary>
    private RenderTexture2D ScreenWhole(RenderTarget screen)
    {
        if (screenWhole is { } wh && (wh.Texture.Width != screen.Width || wh.Texture.Height != screen.Height))
        {
            Raylib.UnloadRenderTexture(wh);
            screenWhole = null;
        }
        if (screenWhole is null)
        {
            screenWhole = NewTarget(screen.Width, screen.Height);
            screenWholeFrame = -1;
        }
        var whole = screenWhole.Value;
        if (screenWholeFrame != screen.Frame && LookUpBlit())
        {
            screenWholeFrame = screen.Frame;
            BlitFramebuffer(0, whole.Id, screen.Width, screen.Height, screen.Width, screen.Height, GlNearest);
        }
        return whole;
    }

    private static RenderTexture2D NewTarget(int w, int h)
    {
        // Loading a framebuffer leaves none bound: never while a pass has its target bound.
        Rlgl.DrawRenderBatchActive();
        var rt = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        return rt;
    }

    /// <summary>
    /// Whether the screen's image can be read back (framebuffer blits exist): then a camera with effects draws
    /// straight onto the screen, else into an image of its own that the effects read.
    /// </summary>
    public bool ReadsScreen => LookUpBlit();

    private bool LookUpBlit()
    {
        if (!blitLooked)
        {
            blitLooked = true;
            glBindFramebuffer = (delegate* unmanaged<uint, uint, void>)GlCalls.Find("glBindFramebuffer");
            glBlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)GlCalls.Find("glBlitFramebuffer");
            glGetIntegerv = (delegate* unmanaged<uint, int*, void>)GlCalls.Find("glGetIntegerv");
            if (glBindFramebuffer == null || glBlitFramebuffer == null || glGetIntegerv == null)
            {
                glBlitFramebuffer = null;
                Log.Warning("Image effect: no framebuffer blits; the screen's image is read by full-size passes");
            }
            else
            {
                // A multisampled window can only be read back at its own size: the small copies start from a resolve.
                int drawn = 0, samples = 0;
                glGetIntegerv(GlDrawFramebufferBinding, &drawn);
                glBindFramebuffer(GlFramebuffer, 0);
                glGetIntegerv(GlSamples, &samples);
                glBindFramebuffer(GlFramebuffer, (uint)drawn);
                screenMultisampled = samples > 1;
            }
        }
        return glBlitFramebuffer != null;
    }

    /// <summary>Copies framebuffer from (0: the screen) into to, scaled, and puts back what was bound.</summary>
    private void BlitFramebuffer(uint from, uint to, int sw, int sh, int dw, int dh, uint filter)
    {
        Rlgl.DrawRenderBatchActive();
        int read = 0, draw = 0;
        glGetIntegerv(GlReadFramebufferBinding, &read);
        glGetIntegerv(GlDrawFramebufferBinding, &draw);
        glBindFramebuffer(GlReadFramebuffer, from);
        glBindFramebuffer(GlDrawFramebuffer, to);
        glBlitFramebuffer(0, 0, sw, sh, 0, 0, dw, dh, GlColorBufferBit, filter);
        glBindFramebuffer(GlReadFramebuffer, (uint)read);
        glBindFramebuffer(GlDrawFramebuffer, (uint)draw);
    }

    private Shader? Program(string name, int pass)
    {
        if (programs.TryGetValue((name, pass), out var p)) return p;
        string? fs = EffectShaders.Fragment(name, pass);
        Shader? result = null;
        if (fs is null)
        {
            if (reported.Add(name + pass)) Log.Warning($"Image effect: shader '{name}' has no pass {pass}; it draws as a copy");
        }
        else
        {
            var s = Raylib.LoadShaderFromMemory(null, fs);
            if (Raylib.IsShaderValid(s) && s.Id != Rlgl.GetShaderIdDefault()) result = s;
            else if (reported.Add(name + pass)) Log.Error($"Image effect: shader '{name}' pass {pass} failed to compile; it draws as a copy");
        }
        programs[(name, pass)] = result;
        return result;
    }

    /// <summary>
    /// Passes of the bloom's bright pass and blur whose source is in memory (the screen's small copy, read back
    /// once a frame, or a target a pass in memory wrote) and whose destination is a small target: computed here,
    /// the result kept in memory. False when the pass is left to the GPU.
    /// </summary>
    private bool RunInMemory(RenderTarget? source, RenderTarget? destination, Material material, int pass)
    {
        if (!SuitsMemory(material.Shader, pass, source, destination) || source is null || destination?.NativeHandle is not RenderTexture2D) return false;
        MemoryImage? from = null;
        if (source.IsScreen)
        {
            if (ReadsSmallCopy(source.Width, source.Height, destination) && LookUpBlit() && LookUpRead()) from = ScreenCopyInMemory(source);
        }
        else if (inMemory.TryGetValue(source, out var s) && s.Valid) from = s.Image;
        if (from is null) return false;

        var to = MemoryOf(destination);
        float splitter = material.Floats.TryGetValue("_Splitter", out var k) ? k : 0f;
        switch (pass)
        {
            case 0: software.Bright(from, to.Image, splitter, Vector4.One); break;
            case 1: software.Bright(from, to.Image, splitter, material.Vectors.TryGetValue("_Color", out var c) ? c : Vector4.Zero); break;
            default:
                var step = material.Vectors.TryGetValue("_UvStep", out var d) ? d : Vector4.Zero;
                if (!software.Blur(from, to.Image, step.X, step.Y)) return false;
                break;
        }
        to.Valid = to.Newer = true;
        return true;
    }

    /// <summary>
    /// Whether a pass may run in memory: the bloom's bright pass or blur (never its combine, which draws the
    /// screen), from another image into a small target of its own.
    /// </summary>
    internal static bool SuitsMemory(string shader, int pass, RenderTarget? source, RenderTarget? destination) =>
        shader == ShaderNames.Bloom && pass is >= 0 and <= 2 && source is not null && source != destination &&
        destination is { IsScreen: false, NativeHandle: not null } && (long)destination.Width * destination.Height <= MemoryTargetPixels;

    private MemoryTarget MemoryOf(RenderTarget target)
    {
        if (inMemory.TryGetValue(target, out var m) && m.Image.Width == target.Width && m.Image.Height == target.Height) return m;
        int i = spareImages.FindIndex(x => x.Width == target.Width && x.Height == target.Height);
        MemoryImage image;
        if (i >= 0) { image = spareImages[i]; spareImages.RemoveAt(i); }
        else image = new MemoryImage(target.Width, target.Height);
        m = new MemoryTarget { Image = image };
        inMemory[target] = m;
        return m;
    }

    /// <summary>The target's texture brought up to date with its image in memory, when that is newer.</summary>
    private void Upload(RenderTarget target)
    {
        if (!inMemory.TryGetValue(target, out var m) || !m.Valid || !m.Newer || target.NativeHandle is not RenderTexture2D rt) return;
        m.Newer = false;
        var image = m.Image;
        int bytes = 4 * image.Width * image.Height;
        if (transfer.Length < bytes) transfer = new byte[bytes];
        image.Store(transfer);
        Rlgl.DrawRenderBatchActive();
        fixed (byte* p = transfer) Raylib.UpdateTexture(rt.Texture, p);
    }

    /// <summary>The screen's small copy in memory, made once a frame.</summary>
    private MemoryImage ScreenCopyInMemory(RenderTarget screen)
    {
        var (w, h) = QuarterOf(screen.Width, screen.Height);
        if (screenCopyImage is { } m && screenCopyImageFrame == screen.Frame && m.Width == w && m.Height == h) return m;
        if (screenCopyImage is null || screenCopyImage.Width != w || screenCopyImage.Height != h) screenCopyImage = new MemoryImage(w, h);
        if (ReadsScreenDirectly(screen))
        {
            ReadQuarterCopy(screen, screenCopyImage);
            screenCopyImageFrame = screen.Frame;
            return screenCopyImage;
        }
        var copy = ScreenCopy(screen);
        screenCopyImageFrame = screen.Frame;
        int bytes = 4 * w * h;
        if (transfer.Length < bytes) transfer = new byte[bytes];
        Rlgl.DrawRenderBatchActive();
        int read = 0;
        glGetIntegerv(GlReadFramebufferBinding, &read);
        glBindFramebuffer(GlReadFramebuffer, copy.Id);
        fixed (byte* p = transfer) glReadPixels(0, 0, w, h, GlRgba, GlUnsignedByte, p);
        glBindFramebuffer(GlReadFramebuffer, (uint)read);
        screenCopyImage.Load(transfer.AsSpan(0, bytes));
        return screenCopyImage;
    }

    /// <summary>
    /// Whether the screen's small copy is made in memory from the screen's own pixels (see <see cref="QuarterCopy"/>):
    /// under a software rasteriser, for a window that is not multisampled and whose sides are multiples of 4.
    /// </summary>
    private bool ReadsScreenDirectly(RenderTarget screen) =>
        PassesInMemory && LookUpBlit() && LookUpRead() && !screenMultisampled && QuarterCopy.Fits(screen.Width, screen.Height);

    /// <summary>
    /// The screen's two rows under each row of its small copy read back, a pair at a time into a buffer that stays
    /// in cache, and filtered into image.
    /// </summary>
    private void ReadQuarterCopy(RenderTarget screen, MemoryImage image)
    {
        int rowBytes = 4 * screen.Width;
        if (screenRows.Length < 2 * rowBytes) screenRows = new byte[2 * rowBytes];
        Rlgl.DrawRenderBatchActive();
        int read = 0;
        glGetIntegerv(GlReadFramebufferBinding, &read);
        glBindFramebuffer(GlReadFramebuffer, 0);
        fixed (byte* p = screenRows)
            for (int y = 0; y < image.Height; y++)
            {
                glReadPixels(0, QuarterCopy.ScreenRow(y), screen.Width, 2, GlBgra, GlUnsignedByte, p);
                QuarterCopy.Row(image, y, screenRows.AsSpan(0, rowBytes), screenRows.AsSpan(rowBytes, rowBytes));
            }
        glBindFramebuffer(GlReadFramebuffer, (uint)read);
    }

    private bool LookUpRead()
    {
        if (!readLooked)
        {
            readLooked = true;
            glReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)GlCalls.Find("glReadPixels");
            if (glReadPixels == null) Log.Warning("Image effect: no glReadPixels; the bloom's passes stay on the GPU");
        }
        return glReadPixels != null;
    }

    /// <summary>
    /// The glow added onto destination (w × h pixels) only over the cells of the screen it reaches, as one mesh
    /// of quads in one draw: each pixel drawn reads the glow at the same place as the full-screen fill, and
    /// where nothing is drawn that fill would have added nothing.
    /// </summary>
    private void AddGlowCells(RenderTarget glow, MemoryImage image, RenderTarget? destination, float strength, int w, int h)
    {
        if (GlowCells.Find(image, strength, w, h, litCells) == 0) return;
        Upload(glow);
        var shader = Program(ShaderNames.Unlit, ScaledPass);
        Begin(destination, additive: true);
        if (shader is { } s) Raylib.BeginShaderMode(s);
        Rlgl.SetTexture(Native(glow).Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4f(strength, strength, strength, 1f);
        for (int cy = 0; cy < GlowCells.Rows; cy++)
        {
            float v0 = (float)GlowCells.Edge(cy, GlowCells.Rows, h) / h, v1 = (float)GlowCells.Edge(cy + 1, GlowCells.Rows, h) / h;
            for (int cx = 0; cx < GlowCells.Columns; cx++)
            {
                if (!litCells[cy * GlowCells.Columns + cx]) continue;
                int end = cx;
                while (end + 1 < GlowCells.Columns && litCells[cy * GlowCells.Columns + end + 1]) end++;
                // A run of lit cells along the row is one quad.
                float u0 = (float)GlowCells.Edge(cx, GlowCells.Columns, w) / w, u1 = (float)GlowCells.Edge(end + 1, GlowCells.Columns, w) / w;
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(2f * u0 - 1f, 2f * v0 - 1f);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(2f * u1 - 1f, 2f * v0 - 1f);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(2f * u1 - 1f, 2f * v1 - 1f);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(2f * u0 - 1f, 2f * v1 - 1f);
                cx = end;
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (shader is not null) Raylib.EndShaderMode();
        End(destination);
    }

    public void Dispose()
    {
        foreach (var p in programs.Values) if (p is { } s) Raylib.UnloadShader(s);
        programs.Clear();
        foreach (var t in textures.Values) Raylib.UnloadTexture(t.Tex);
        textures.Clear();
        if (screenCopy is { } copy) Raylib.UnloadRenderTexture(copy);
        screenCopy = null;
        if (screenWhole is { } whole) Raylib.UnloadRenderTexture(whole);
        screenWhole = null;
    }
}

/// <summary>GLSL 330 fragment sources of the image-effect shaders, one per pass, over Raylib's default vertex shader.</summary>
public static class EffectShaders
{
    private const string Head = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;

        """;

    private const string BloomHead = Head + """
        uniform float _Splitter;
        uniform vec4 _Color;
        uniform vec4 _UvStep;
        uniform vec4 _ModChannel;
        uniform vec4 _ModColor;
        uniform float _BlurInt;
        uniform sampler2D _BlurTex;
        vec3 bright(vec3 c) { return max(c - vec3(_Splitter), vec3(0.0)) / max(1.0 - _Splitter, 0.001); }
        vec3 grade(vec3 c)
        {
            // Brightness, saturation and contrast, then a per-channel shift.
            c *= _ModColor.x;
            float l = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(vec3(l), c, _ModColor.y);
            c = (c - 0.5) * _ModColor.z + 0.5;
            return c + _ModChannel.rgb;
        }

        """;

    private const string FlareHead = Head + """
        uniform sampler2D _FlareTex;
        uniform vec4 _Center;
        uniform vec4 _UVOffset;
        uniform vec4 _Color;
        // How bright the sun is where it stands: a flare fades when the sun is hidden behind the land.
        float sun() { vec3 c = texture(_FlareTex, _Center.xy).rgb; return smoothstep(0.55, 0.95, max(c.r, max(c.g, c.b))); }

        """;

    public static string? Fragment(string shader, int pass) => (shader, pass) switch
    {
        (ShaderNames.Bloom, 0) => BloomHead + "void main() { finalColor = vec4(bright(texture(texture0, fragTexCoord).rgb), 1.0); }",
        (ShaderNames.Bloom, 1) => BloomHead + "void main() { finalColor = vec4(bright(texture(texture0, fragTexCoord).rgb) * _Color.rgb, 1.0); }",
        (ShaderNames.Bloom, 2) => BloomHead + """
            void main()
            {
                vec2 d = _UvStep.xy;
                vec3 c = texture(texture0, fragTexCoord).rgb * 0.2270270;
                c += (texture(texture0, fragTexCoord + d * 1.3846154).rgb + texture(texture0, fragTexCoord - d * 1.3846154).rgb) * 0.3162162;
                c += (texture(texture0, fragTexCoord + d * 3.2307692).rgb + texture(texture0, fragTexCoord - d * 3.2307692).rgb) * 0.0702703;
                finalColor = vec4(c, 1.0);
            }
            """,
        (ShaderNames.Bloom, 3) => BloomHead + """
            void main()
            {
                vec3 c = texture(texture0, fragTexCoord).rgb + texture(_BlurTex, fragTexCoord).rgb * _BlurInt;
                finalColor = vec4(grade(c), 1.0);
            }
            """,
        (ShaderNames.Bloom, 4) => BloomHead + "void main() { finalColor = vec4(grade(texture(_BlurTex, fragTexCoord).rgb * _BlurInt), 1.0); }",
        (ShaderNames.Flare, 0) => FlareHead + "void main() { finalColor = vec4(0.0); }",
        (ShaderNames.Flare, 1) => FlareHead + "void main() { finalColor = vec4(texture(texture0, fragTexCoord * _UVOffset.xy + _UVOffset.zw).rgb * _Color.rgb * sun(), 1.0); }",
        (ShaderNames.Flare, 2) => FlareHead + "void main() { vec4 t = texture(texture0, fragTexCoord); finalColor = vec4(t.rgb * t.a * fragColor.rgb * fragColor.a * sun(), 1.0); }",
        (ShaderNames.Unlit, RaylibGraphics.ScaledPass) => Head + "void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb * fragColor.rgb, 1.0); }",
        (ShaderNames.Unlit, _) => Head + "void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0); }",
        _ => null,
    };
}
