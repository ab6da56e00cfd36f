using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Race;

/// <summary>One quad of the lens flare: its rectangle in the flare atlas, colour, size and place along the flare line.</summary>
[Serializable]
public sealed class FlareElement
{
    /// <summary>Two corners (x, y) and (z, w) of the rectangle in the atlas, y from the top.</summary>
    public Vector4 uvOffset = new(0f, 0f, 1f, 1f);
    public Color color = Color.White;
    /// <summary>The quad turns as the sun moves across the screen.</summary>
    public bool rotate;
    public float scale = 0.1f;
    /// <summary>0 at the sun, 1 at the screen centre.</summary>
    public float offset;
}

/// <summary>
/// Bloom and lens flare on the race camera. The bright parts of the image are cut out, blurred at 128 × 128 and
/// added back; the flare is a row of textured quads on the line from the sun's place on screen through the centre.
/// Its materials and render targets exist exactly while it is enabled.
/// </summary>
public class Bloom : Component, IImageEffect, IPostRender
{
    public const int RT_SIZE = 128;

    /// <summary>Set by the --bloom switch: the race camera gets the full bloom and flare whatever the quality level.</summary>
    public static bool Forced { get; set; }

    static Bloom() => StaticState.Register(typeof(Bloom), () => Forced = false);
    public const string MeshName = "ScriptedMesh";

    public bool enableBloom = true;
    public float SplitIntensity;
    public bool useBoomColor;
    public Color bloomColor = Color.White;
    public float bloomRadius = 1f;
    public float bloomIntensity = 1f;
    public int bloomIterations = 2;
    public bool showBoomonly;
    public Vector3 RGBModifier = Vector3.Zero;
    public Vector3 BSCModifier = Vector3.One;

    public RenderTarget? rtSplitter, rtBlur;
    public Material? matBloom, matFlare;

    public bool enableFlare = true;
    public GameObject? flareNode;
    public float flareScale = 0.5f;
    public Texture2D? dirtTexture, flareTexture;
    public FlareElement[] flareElements = Array.Empty<FlareElement>();
    public Camera? mainCam;
    public Mesh? planeMesh, flareMesh, flareTestMesh;
    public Vector2 flarePos;
    public bool renderFlare;

    private Vector3[] flareVertices = Array.Empty<Vector3>();
    private Vector2[] flareUvs = Array.Empty<Vector2>();
    private Color[] flareColors = Array.Empty<Color>();

    protected override void Awake()
    {
        mainCam = GetComponent<Camera>();
        planeMesh = new Mesh
        {
            Name = MeshName,
            Vertices = new[] { new Vector3(-1, -1, 0.01f), new Vector3(1, -1, 0.01f), new Vector3(1, 1, 0.01f), new Vector3(-1, 1, 0.01f) },
            Uvs = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        const float s = 0.01f;
        flareTestMesh = new Mesh
        {
            Name = MeshName,
            Vertices = new[]
            {
                new Vector3(-s, -s, 0), new Vector3(s, -s, 0), new Vector3(s, s, 0), new Vector3(-s, s, 0),
                new Vector3(-s, -s, 1), new Vector3(s, -s, 1), new Vector3(s, s, 1), new Vector3(-s, s, 1),
            },
            Colors = new[]
            {
                Color.White, Color.White, Color.White, Color.White,
                new Color(0, 0, 0, 0), new Color(0, 0, 0, 0), new Color(0, 0, 0, 0), new Color(0, 0, 0, 0),
            },
            Triangles = new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 },
        };
        planeMesh.MarkChanged();
        flareTestMesh.MarkChanged();
        BuildFlareMesh();
    }

    /// <summary>Sizes the flare mesh for the elements set now (the scene sets them before the first frame).</summary>
    public void BuildFlareMesh()
    {
        int n = flareElements?.Length ?? 0;
        flareVertices = new Vector3[4 * n];
        flareUvs = new Vector2[4 * n];
        flareColors = new Color[4 * n];
        var tris = new int[6 * n];
        for (int k = 0; k < n; k++)
        {
            int a = 4 * k;
            tris[6 * k] = a; tris[6 * k + 1] = a + 1; tris[6 * k + 2] = a + 2;
            tris[6 * k + 3] = a; tris[6 * k + 4] = a + 2; tris[6 * k + 5] = a + 3;
        }
        flareMesh = new Mesh { Name = "FlareMesh", Vertices = flareVertices, Uvs = flareUvs, Colors = flareColors, Triangles = tris };
        flareMesh.MarkChanged();
    }

    protected override void OnEnable()
    {
        CreateMaterials();
        CreateTextures();
    }

    protected override void OnDisable()
    {
        ReleaseMaterials();
        ReleaseTextures();
    }

    protected override void OnDestroy()
    {
        ReleaseMaterials();
        ReleaseTextures();
    }

    public void CreateMaterials()
    {
        ReleaseMaterials();
        matBloom = Graphics.CreateMaterial(ShaderNames.Bloom);
        matFlare = Graphics.CreateMaterial(ShaderNames.Flare);
    }

    public void CreateTextures()
    {
        ReleaseTextures();
        rtSplitter = Graphics.CreateTarget(RT_SIZE, RT_SIZE, depth: false, "rtSplitter");
        rtBlur = Graphics.CreateTarget(RT_SIZE, RT_SIZE, depth: false, "rtBlur");
    }

    public void ReleaseMaterials()
    {
        Graphics.DestroyMaterial(matBloom);
        Graphics.DestroyMaterial(matFlare);
        matBloom = matFlare = null;
    }

    public void ReleaseTextures()
    {
        Graphics.ReleaseTarget(rtSplitter);
        Graphics.ReleaseTarget(rtBlur);
        rtSplitter = rtBlur = null;
    }

    protected override void Update() => PlaceFlare();

    /// <summary>Puts the flare quads on the line from the sun's screen place through the centre.</summary>
    public void PlaceFlare()
    {
        if (!enableFlare || !flareNode.Alive() || !mainCam.Alive())
        {
            renderFlare = false;
            return;
        }
        var p = mainCam!.WorldToScreenPoint(flareNode!.Transform.Position * 1000f);
        float hw = Screen.Width / 2f, hh = Screen.Height / 2f;
        // Screen points have their origin at the top left with y down; the flare works with y up.
        flarePos = new Vector2((p.X - hw) / hw, -(p.Y - hh) / hh);
        renderFlare = p.Z > 0f && flarePos.X > -1f && flarePos.X < 1f && flarePos.Y > -1f && flarePos.Y < 1f;
        if (!renderFlare) return;

        var d = -flarePos;
        d = d.LengthSquared() > 0f ? Vector2.Normalize(d) : Vector2.Zero;
        float aspect = mainCam.Aspect;
        if (flareVertices.Length != 4 * flareElements.Length) BuildFlareMesh();
        for (int k = 0; k < flareElements.Length; k++)
        {
            var e = flareElements[k];
            float angle = e.rotate ? (flarePos.X + flarePos.Y) * MathF.PI : 0f;
            var m = Matrix4x4.CreateScale(e.scale * flareScale, e.scale * aspect * flareScale, 1f) * Matrix4x4.CreateRotationZ(angle);
            m.Translation = new Vector3(flarePos.X + d.X * e.offset, flarePos.Y + d.Y * e.offset, 0.99f);
            int a = 4 * k;
            flareVertices[a] = Vector3.Transform(new Vector3(-1, -1, 0.01f), m);
            flareVertices[a + 1] = Vector3.Transform(new Vector3(1, -1, 0.01f), m);
            flareVertices[a + 2] = Vector3.Transform(new Vector3(1, 1, 0.01f), m);
            flareVertices[a + 3] = Vector3.Transform(new Vector3(-1, 1, 0.01f), m);
            var uv = e.uvOffset;
            float left = MathF.Min(uv.X, uv.Z), right = left + MathF.Abs(uv.Z - uv.X);
            float top = 1f - MathF.Min(uv.Y, uv.W), bottom = top - MathF.Abs(uv.W - uv.Y);
            flareUvs[a] = new Vector2(left, top);
            flareUvs[a + 1] = new Vector2(right, top);
            flareUvs[a + 2] = new Vector2(right, bottom);
            flareUvs[a + 3] = new Vector2(left, bottom);
            flareColors[a] = flareColors[a + 1] = flareColors[a + 2] = flareColors[a + 3] = e.color;
        }
        flareMesh!.Vertices = flareVertices;
        flareMesh.Uvs = flareUvs;
        flareMesh.Colors = flareColors;
        flareMesh.MarkChanged();
    }

    /// <summary>The small test quad on the sun, drawn after the scene.</summary>
    public void OnPostRender()
    {
        if (!enableFlare || !renderFlare || matFlare is null || flareTestMesh is null || !mainCam.Alive()) return;
        var m = Matrix4x4.CreateScale(1f, mainCam!.Aspect, 1f);
        m.Translation = new Vector3(flarePos.X, flarePos.Y, 0f);
        Graphics.DrawMeshNow(flareTestMesh, matFlare, m, 0);
    }

    public void OnRenderImage(RenderTarget source, RenderTarget? destination)
    {
        if (enableBloom && matBloom is not null && rtSplitter is not null && rtBlur is not null)
        {
            matBloom.Floats["_Splitter"] = SplitIntensity;
            int bright = 0;
            if (useBoomColor)
            {
                matBloom.Vectors["_Color"] = new Vector4(bloomColor.R, bloomColor.G, bloomColor.B, bloomColor.A);
                bright = 1;
            }
            // From the screen's image this reads a small read-back of it (the device's), never every pixel.
            Graphics.DiscardContents(rtSplitter);
            Graphics.Blit(source, rtSplitter, matBloom, bright);
            for (int i = 0; i < bloomIterations; i++)
            {
                matBloom.Vectors["_UvStep"] = new Vector4(bloomRadius / RT_SIZE, 0f, 0f, 0f);
                Graphics.DiscardContents(rtBlur);
                Graphics.Blit(rtSplitter, rtBlur, matBloom, 2);
                matBloom.Vectors["_UvStep"] = new Vector4(0f, bloomRadius / RT_SIZE, 0f, 0f);
                Graphics.DiscardContents(rtSplitter);
                Graphics.Blit(rtBlur, rtSplitter, matBloom, 2);
            }
            matBloom.Vectors["_ModChannel"] = new Vector4(RGBModifier, 0f);
            matBloom.Vectors["_ModColor"] = new Vector4(BSCModifier, 0f);
            matBloom.Floats["_BlurInt"] = bloomIntensity;
            matBloom.Targets["_BlurTex"] = rtSplitter;
            Graphics.Blit(source, destination, matBloom, showBoomonly ? 4 : 3);
        }
        else
        {
            Graphics.Blit(source, destination, CopyMaterial, 0);
        }

        if (enableFlare && renderFlare && matFlare is not null && mainCam.Alive())
        {
            Graphics.SetRenderTarget(destination);
            matFlare.Targets["_FlareTex"] = source;
            matFlare.Vectors["_Center"] = new Vector4(flarePos.X * 0.5f + 0.5f, flarePos.Y * 0.5f + 0.5f, 0f, 0f);
            if (dirtTexture is not null && planeMesh is not null)
            {
                matFlare.MainTexture = dirtTexture;
                matFlare.Vectors["_UVOffset"] = new Vector4(1f, 1f, 0f, 0f);
                matFlare.Vectors["_Color"] = Vector4.One;
                var plane = Matrix4x4.CreateScale(1f, mainCam!.Aspect, 1f);
                plane.Translation = new Vector3(0f, 0f, 0.99f);
                Graphics.DrawMeshNow(planeMesh, matFlare, plane, 1);
            }
            matFlare.MainTexture = flareTexture;
            if (flareMesh is not null && flareElements.Length > 0) Graphics.DrawMeshNow(flareMesh, matFlare, Matrix4x4.Identity, 2);
        }
    }

    /// <summary>A plain copy (the unlit shader), for the image with bloom switched off.</summary>
    private static readonly Material CopyMaterial = new(ShaderNames.Unlit) { Name = "Copy" };
}
