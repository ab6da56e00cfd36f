using Ridgerunner.Engine.Backend;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tools;

/// <summary>
/// Makes the menus' rendered pictures with the game's own renderer: each map from its overview camera
/// ("Maps/NAME"), and every car in every paint from its garage show model in a three-quarter view
/// ("Vehicles/CAR/paint_thumbNN"). Each view is captured from the window, cropped, shrunk and written as JPEG
/// under the art folder, where the picture registry prefers it to the drawn stand-in. Run it in a window
/// (tools/make-menu-art.sh runs it under Xvfb at 1280 × 720); headless there is nothing to capture.
/// The output folder is RIDGERUNNER_ART_OUT, or content/art next to the executable.
/// </summary>
public static class ArtStudioScene
{
    public const string SceneName = "ArtStudio";
    public const string GarageScene = "ArtStudioGarage";
    public const int MapWidth = 512, MapHeight = 288, ThumbWidth = 256, ThumbHeight = 160;
    public const int JpegQuality = 86;

    private static (string CarId, string PaintId)? shownCar;

    static ArtStudioScene() => StaticState.Register(typeof(ArtStudioScene), () => shownCar = null);

    public static void Register()
    {
        SceneManager.Register(SceneName, _ => new GameObject("ArtStudio").AddComponent<Runner>());
        SceneManager.Register(GarageScene, _ => BuildGarage());
    }

    /// <summary>Where the pictures go.</summary>
    public static string OutputDir =>
        Environment.GetEnvironmentVariable("RIDGERUNNER_ART_OUT") is { Length: > 0 } dir ? dir : Path.Combine(Application.ContentPath, "art");

    private sealed record Job(string Id, Action Open, int Settle, int Width, int Height, Action? Frame = null);

    /// <summary>Just before a map picture: no screens over the world, and the camera held at the map's overview.</summary>
    private static void FrameMap()
    {
        // Held every frame until the shot: the race the map scene starts may set the time scale back or
        // bring in cameras and screens of its own while it gets going.
        Time.TimeScale = 0f;
        foreach (var c in Canvas.ActiveCanvases.ToArray()) c.Enabled = false;
        var camera = Camera.Main;
        if (camera is null || MapWorld.Current?.Map is not { } map) return;
        foreach (var other in EngineObject.FindObjectsOfType<Camera>())
            if (!ReferenceEquals(other, camera)) other.Enabled = false;
        foreach (var comp in camera.GameObject.AllComponents.ToArray())
            if (comp is not Camera and not Transform) comp.Enabled = false;
        MapSceneBuilder.PlaceCamera(camera, map, map.Definition.Overview);
    }

    private static List<Job> Jobs()
    {
        var jobs = new List<Job>();
        foreach (var map in MapScenes.Names)
        {
            string name = map;
            jobs.Add(new Job(GamePictures.MapPrefix + name, () =>
            {
                // Frozen from the start: the race the map scene begins must not move anything between runs.
                Time.TimeScale = 0f;
                MapTools.PlaceOverviewCamera(name);
                SceneManager.LoadScene(name);
            }, 40, MapWidth, MapHeight, FrameMap));
        }
        foreach (var car in GameSettings.Instance.AllVehicle)
            foreach (var paint in car.paints)
            {
                if (string.IsNullOrEmpty(paint.Thumb)) continue;
                var (c, p) = (car.Id, paint.Paint);
                jobs.Add(new Job(paint.Thumb, () =>
                {
                    Time.TimeScale = 0f;
                    shownCar = (c, p);
                    SceneManager.LoadScene(GarageScene);
                }, 12, ThumbWidth, ThumbHeight));
            }
        return jobs;
    }

    /// <summary>A plain studio: soft sky, a key light, a round floor, the show car turned three-quarters to the camera.</summary>
    private static void BuildGarage()
    {
        RenderSettings.SkyTop = new Color(0.16f, 0.22f, 0.32f);
        RenderSettings.SkyHorizon = new Color(0.36f, 0.42f, 0.52f);
        RenderSettings.Fog = false;
        RenderSettings.AmbientLight = new Color(0.55f, 0.58f, 0.66f);
        var sun = new GameObject("Key Light");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.96f, 0.9f);
        light.Intensity = 1.1f;
        sun.Transform.Rotation = Mathx.Euler(50f, -30f, 0f);

        var floor = new GameObject("Floor");
        floor.AddComponent<MeshFilter>().Mesh = FloorDisc();
        floor.AddComponent<MeshRenderer>().Material = new Material("Lit") { Name = "Studio floor", Color = new Color(0.32f, 0.35f, 0.40f) };

        if (!Templates.Exists(CarTemplates.Paths[0])) CarTemplates.RegisterAll();
        if (shownCar is { } sc)
        {
            var car = Templates.Instantiate(CarTemplates.ShowPath(sc.CarId));
            if (car is null) Log.Error($"art studio: no show model for {sc.CarId}");
            else
            {
                car.Transform.Position = Vector3.Zero;
                car.Transform.Rotation = Mathx.Euler(0f, 215f, 0f);
                CarPaints.Apply(car, sc.CarId, sc.PaintId);
            }
        }

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.NearClip = 0.1f;
        camera.FarClip = 200f;
        camera.ClearFlags = CameraClear.Skybox;
        cam.Transform.Position = new Vector3(0f, 2.1f, -7.4f);
        cam.Transform.LookAt(new Vector3(0f, 0.6f, 0f));
    }

    private static Mesh FloorDisc()
    {
        const int n = 48;
        var verts = new List<Vector3> { Vector3.Zero };
        var tris = new List<int>();
        for (int i = 0; i <= n; i++)
        {
            float a = i * MathF.PI * 2f / n;
            verts.Add(new Vector3(MathF.Cos(a) * 30f, 0f, MathF.Sin(a) * 30f));
            if (i > 0) tris.AddRange(new[] { 0, i + 1, i });
        }
        var mesh = new Mesh { Name = "studio-floor" };
        mesh.Vertices = verts.ToArray();
        mesh.Normals = verts.Select(_ => Vector3.UnitY).ToArray();
        mesh.Triangles = tris.ToArray();
        mesh.MarkChanged();
        return mesh;
    }

    private sealed class Runner : Component
    {
        private enum Step { Next, Settling, Framing, Shooting }

        private List<Job> jobs = new();
        private int index = -1, wait;
        private Step step = Step.Next;
        private string shot = "";
        private readonly string scratch = Directory.CreateTempSubdirectory("ridgerunner-art-").FullName;

        protected override void Start()
        {
            EngineObject.DontDestroyOnLoad(GameObject);
            jobs = Jobs();
            Directory.CreateDirectory(OutputDir);
            if (Application.IsHeadless) Log.Warning("art studio: headless runs draw nothing; run tools/make-menu-art.sh");
            Log.Info($"art studio: {jobs.Count} pictures into {OutputDir}");
        }

        protected override void Update()
        {
            if (step == Step.Framing) jobs[index].Frame?.Invoke();
            if (wait > 0) { wait--; return; }
            switch (step)
            {
                case Step.Next:
                    index++;
                    if (index >= jobs.Count)
                    {
                        try { Directory.Delete(scratch, true); } catch (IOException) { }
                        Time.TimeScale = 1f;
                        Log.Info("art studio: done");
                        Application.Quit();
                        return;
                    }
                    try { jobs[index].Open(); }
                    catch (Exception e) { Log.Error($"art studio: {jobs[index].Id} failed to open: {e.Message}"); }
                    wait = jobs[index].Settle;
                    step = Step.Settling;
                    break;
                case Step.Settling:
                    jobs[index].Frame?.Invoke();
                    // The ground and scenery near a newly placed camera fill in over a few frames.
                    wait = jobs[index].Frame is null ? 2 : 45;
                    step = Step.Framing;
                    break;
                case Step.Framing:
                    shot = Path.Combine(scratch, $"{index}.png");
                    Screenshots.Request(shot);
                    wait = 2;
                    step = Step.Shooting;
                    break;
                case Step.Shooting:
                    Finish(jobs[index], shot);
                    step = Step.Next;
                    break;
            }
        }

        private static void Finish(Job job, string shot)
        {
            if (!File.Exists(shot))
            {
                Log.Warning($"art studio: no capture for {job.Id}");
                return;
            }
            try
            {
                var png = PngImage.Load(shot);
                var rgba = CropAndShrink(png.Pixels, png.Width, png.Height, job.Width, job.Height);
                var path = Path.Combine(OutputDir, job.Id.Replace('/', Path.DirectorySeparatorChar) + ".jpg");
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, JpegEncoder.Encode(rgba, job.Width, job.Height, JpegQuality));
                Log.Info($"art studio: {path}");
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Error($"art studio: {job.Id} not written: {e.Message}");
            }
        }
    }

    /// <summary>The largest centred crop of the target's shape, shrunk with a box filter to the target size.</summary>
    internal static byte[] CropAndShrink(byte[] src, int sw, int sh, int tw, int th)
    {
        float aspect = (float)tw / th;
        int cw = sw, ch = (int)MathF.Round(sw / aspect);
        if (ch > sh) { ch = sh; cw = (int)MathF.Round(sh * aspect); }
        int x0 = (sw - cw) / 2, y0 = (sh - ch) / 2;
        var dst = new byte[tw * th * 4];
        for (int y = 0; y < th; y++)
            for (int x = 0; x < tw; x++)
            {
                int ax = x0 + x * cw / tw, bx = Math.Max(ax + 1, x0 + (x + 1) * cw / tw);
                int ay = y0 + y * ch / th, by = Math.Max(ay + 1, y0 + (y + 1) * ch / th);
                long r = 0, g = 0, b = 0, n = 0;
                for (int yy = ay; yy < by; yy++)
                    for (int xx = ax; xx < bx; xx++)
                    {
                        int i = (yy * sw + xx) * 4;
                        r += src[i]; g += src[i + 1]; b += src[i + 2]; n++;
                    }
                int o = (y * tw + x) * 4;
                dst[o] = (byte)(r / n); dst[o + 1] = (byte)(g / n); dst[o + 2] = (byte)(b / n); dst[o + 3] = 255;
            }
        return dst;
    }
}
