using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// The garage's 3D set: a camera that draws the car into the rectangle of the car view beside the info panel
/// (under the UI, which leaves that area clear), a key light, a turntable floor and the car holder. It is shown
/// only while the garage is: while it is, the menu's full-screen backdrop is hidden (it would cover the car) and
/// the world's sky, fog and ambient light are the garage's; closing puts them back.
/// </summary>
public class GarageStage : Component
{
    public Camera? cam;
    public RectTransform? view;
    public GameObject? backdrop;
    public Transform? target;
    /// <summary>Half of the width and of the height, in metres, that the camera keeps in view around the car.</summary>
    public Vector2 frameHalfSize = new(3.0f, 1.4f);
    /// <summary>The camera's pitch down onto the car, degrees.</summary>
    public float pitch = 14f;
    public Vector3 lookAt = new(0f, 0.65f, 0f);

    private (Color top, Color horizon, bool fog, Color ambient) saved;
    private bool backdropWasShown;

    protected override void OnEnable()
    {
        saved = (RenderSettings.SkyTop, RenderSettings.SkyHorizon, RenderSettings.Fog, RenderSettings.AmbientLight);
        RenderSettings.SkyTop = new Color(0.05f, 0.09f, 0.15f);
        RenderSettings.SkyHorizon = new Color(0.20f, 0.27f, 0.37f);
        RenderSettings.Fog = false;
        RenderSettings.AmbientLight = new Color(0.55f, 0.58f, 0.66f);
        if (backdrop is not null)
        {
            backdropWasShown = backdrop.ActiveSelf;
            backdrop.SetActive(false);
        }
        Place();
    }

    protected override void OnDisable()
    {
        (RenderSettings.SkyTop, RenderSettings.SkyHorizon, RenderSettings.Fog, RenderSettings.AmbientLight) = saved;
        if (backdrop is not null && backdropWasShown) backdrop.SetActive(true);
    }

    protected override void LateUpdate() => Place();

    /// <summary>Puts the camera on the car view's rectangle and far enough back to keep the turning car in it.</summary>
    public void Place()
    {
        if (cam is null) return;
        if (view is not null)
        {
            var (x, y, w, h) = view.ScreenQuad.Bounds;
            cam.PixelRect = new Vector4(x, y, w, h);
        }
        float aspect = cam.Viewport.W > 0f ? cam.Aspect : 16f / 9f;
        cam.Transform.Position = Standoff(cam.FieldOfView, aspect, frameHalfSize, pitch, lookAt);
        cam.Transform.LookAt(lookAt);
    }

    /// <summary>
    /// Where the camera stands (in front of the car, looking back at it from a little above) so that a box of
    /// the given half size around the car's middle fits the view at that aspect.
    /// </summary>
    public static Vector3 Standoff(float fieldOfView, float aspect, Vector2 halfSize, float pitch, Vector3 lookAt)
    {
        float t = MathF.Tan(Math.Clamp(fieldOfView, 5f, 150f) * MathF.PI / 360f);
        float a = aspect > 0.05f && float.IsFinite(aspect) ? aspect : 1f;
        // The car turns: its whole length may face across the view, and its nose reaches halfSize.X nearer the camera.
        float distance = MathF.Max(halfSize.X / (t * a), halfSize.Y / t) + halfSize.X;
        float p = pitch * MathF.PI / 180f;
        return lookAt + new Vector3(0f, MathF.Sin(p), -MathF.Cos(p)) * distance;
    }

    /// <summary>Builds the set (inactive: the garage shows it with the panel).</summary>
    public static GarageStage Build(RectTransform view, GameObject? backdrop, out Transform holder)
    {
        var root = new GameObject("GarageStage");
        root.SetActive(false);
        var stage = root.AddComponent<GarageStage>();

        var camObject = new GameObject("GarageCamera");
        camObject.Transform.SetParent(root.Transform, false);
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 30f;
        cam.NearClip = 0.1f;
        cam.FarClip = 100f;
        cam.ClearFlags = CameraClear.Skybox;

        var lightObject = new GameObject("KeyLight");
        lightObject.Transform.SetParent(root.Transform, false);
        var light = lightObject.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.96f, 0.9f);
        light.Intensity = 1.1f;
        lightObject.Transform.Rotation = Mathx.Euler(50f, -30f, 0f);

        var floor = new GameObject("Turntable");
        floor.Transform.SetParent(root.Transform, false);
        floor.AddComponent<MeshFilter>().Mesh = Disc(4.2f, 48);
        floor.AddComponent<MeshRenderer>().Material = new Material("Lit") { Name = "Garage floor", Color = new Color(0.22f, 0.26f, 0.32f) };

        var hold = new GameObject("CarHolder");
        hold.Transform.SetParent(root.Transform, false);
        holder = hold.Transform;

        stage.cam = cam;
        stage.view = view;
        stage.backdrop = backdrop;
        stage.target = holder;
        return stage;
    }

    private static Mesh Disc(float radius, int n)
    {
        var verts = new Vector3[n + 2];
        var normals = new Vector3[n + 2];
        var tris = new int[n * 3];
        verts[0] = Vector3.Zero;
        for (int i = 0; i <= n; i++)
        {
            float a = i * MathF.PI * 2f / n;
            verts[i + 1] = new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = Vector3.UnitY;
        for (int i = 0; i < n; i++) { tris[i * 3] = 0; tris[i * 3 + 1] = i + 2; tris[i * 3 + 2] = i + 1; }
        var mesh = new Mesh { Name = "garage-turntable", Vertices = verts, Normals = normals, Triangles = tris };
        mesh.MarkChanged();
        return mesh;
    }
}
