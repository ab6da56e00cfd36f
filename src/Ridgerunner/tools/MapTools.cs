using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Tools;

/// <summary>
/// Tools for looking at the maps, each a switch the launcher can wire to a flag: a fly camera (--freecam), lines
/// drawn over the tracks and spots (--debug-tracks), and a fixed overview viewpoint per map for screenshots.
/// Switched on before a map loads, they apply when it does; switched on while one is loaded, at once.
/// </summary>
public static class MapTools
{
    private static string? pendingOverview;

    public static bool FreeCamEnabled { get; private set; }
    public static bool TrackDebugEnabled { get; private set; }

    /// <summary>A fly camera on the main camera: WASD to move, Q/E down and up, mouse look while the right button is held, Shift faster.</summary>
    public static void EnableFreeCam()
    {
        FreeCamEnabled = true;
        if (MapWorld.Current is { } w && w.Alive()) Apply(w);
    }

    /// <summary>Draws the track splines, checkpoints, gate and item spots, spawn points and destinations as lines.</summary>
    public static void EnableTrackDebug()
    {
        TrackDebugEnabled = true;
        if (MapWorld.Current is { } w && w.Alive()) Apply(w);
    }

    /// <summary>
    /// Puts the main camera at the map's overview viewpoint. True when the map is loaded and the camera placed now;
    /// otherwise the viewpoint is taken when that map next loads.
    /// </summary>
    public static bool PlaceOverviewCamera(string sceneName)
    {
        pendingOverview = sceneName;
        return MapWorld.Current is { } w && w.Alive() && Apply(w);
    }

    // The switches are the launcher's, for the whole process; the engine's reset forgets them.
    static MapTools() => StaticState.Register(typeof(MapTools), ResetStatics);

    private static void ResetStatics()
    {
        FreeCamEnabled = false;
        TrackDebugEnabled = false;
        pendingOverview = null;
    }

    /// <summary>Applies the switched-on tools to a loaded map; true when an overview was placed.</summary>
    internal static bool Apply(MapWorld world)
    {
        var map = world.Map;
        if (map is null) return false;
        bool placed = false;
        var camera = Camera.Main;
        if (pendingOverview == map.Scene && camera is not null)
        {
            MapSceneBuilder.PlaceCamera(camera, map, map.Definition.Overview);
            pendingOverview = null;
            placed = true;
        }
        if (FreeCamEnabled && camera is not null && camera.GetComponent<FreeCamera>() is null)
            camera.GameObject.AddComponent<FreeCamera>();
        if (TrackDebugEnabled && world.GetComponent<TrackDebugRenderer>() is null)
            world.GameObject.AddComponent<TrackDebugRenderer>().Map = map;
        return placed;
    }
}

/// <summary>A simple fly camera: WASD (and Q/E) to move, mouse look while the right button is held, Shift for speed.</summary>
public sealed class FreeCamera : Component
{
    private float yaw, pitch;

    public float Speed { get; set; } = 25f;
    public float FastFactor { get; set; } = 5f;
    public float LookSensitivity { get; set; } = 0.15f;

    protected override void Start()
    {
        var e = Transform.EulerAngles;
        yaw = e.Y;
        pitch = e.X > 180f ? e.X - 360f : e.X;
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (Input.GetMouseButton(1))
        {
            var d = Input.MouseDelta;
            yaw += d.X * LookSensitivity;
            pitch = Math.Clamp(pitch + d.Y * LookSensitivity, -89f, 89f);
            Transform.Rotation = Mathx.Euler(pitch, yaw, 0f);
        }
        var move = Vector3.Zero;
        if (Input.GetKey(KeyCode.W)) move += Transform.Forward;
        if (Input.GetKey(KeyCode.S)) move -= Transform.Forward;
        if (Input.GetKey(KeyCode.D)) move += Transform.Right;
        if (Input.GetKey(KeyCode.A)) move -= Transform.Right;
        if (Input.GetKey(KeyCode.E)) move += Mathx.Up;
        if (Input.GetKey(KeyCode.Q)) move -= Mathx.Up;
        if (move == Vector3.Zero) return;
        float speed = Speed * (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? FastFactor : 1f);
        Transform.Position += move.Normalized() * speed * dt;
    }
}

/// <summary>
/// Draws a map's layout in the race world's centre tile: lap splines red and dash splines blue, checkpoints as
/// white (start line) and yellow gates across the road, spawn points as black arrows, gate spots orange, item spots
/// cyan and destinations magenta.
/// </summary>
public sealed class TrackDebugRenderer : Component, ICustomRenderer
{
    public MapData? Map { get; set; }
    public int RenderQueue => 3500;

    public void Render(IRenderContext context, Camera camera)
    {
        var map = Map;
        if (map is null) return;
        var o = map.WorldOffset + new Vector3(0f, 0.3f, 0f);
        foreach (var t in map.Tracks)
        {
            var col = t.Closed ? Color.Red : new Color(0.2f, 0.4f, 1f);
            for (int i = 1; i < t.SplinePoints.Count; i++) context.DrawLine(t.SplinePoints[i - 1] + o, t.SplinePoints[i] + o, col);
            if (t.Closed && t.SplinePoints.Count > 1) context.DrawLine(t.SplinePoints[^1] + o, t.SplinePoints[0] + o, col);
            for (int i = 0; i < t.Checkpoints.Count; i++)
            {
                var c = t.Checkpoints[i];
                var right = new Vector3(c.Forward.Z, 0f, -c.Forward.X) * (t.HalfWidth + 2f);
                var up = new Vector3(0f, MapSceneBuilder.CheckpointHeight, 0f);
                var p = c.Position + o;
                var colour = i == 0 ? Color.White : Color.Yellow;
                context.DrawLine(p - right, p + right, colour);
                context.DrawLine(p - right, p - right + up, colour);
                context.DrawLine(p + right, p + right + up, colour);
                context.DrawLine(p - right + up, p + right + up, colour);
            }
            foreach (var g in t.SpawnGroups) foreach (var s in g) Arrow(context, s.Position + o, s.Forward, Color.Black);
        }
        foreach (var s in map.Gates) Post(context, s.Position + o, 5f, new Color(1f, 0.55f, 0f));
        foreach (var s in map.Items) Post(context, s.Position + o, 3f, Color.FromHex("#19e6e6"));
        foreach (var s in map.Destinations) Post(context, s.Position + o, 9f, Color.FromHex("#e633e6"));
    }

    private static void Arrow(IRenderContext c, Vector3 p, Vector3 f, Color col)
    {
        var r = new Vector3(f.Z, 0f, -f.X);
        var tip = p + f * 2f;
        c.DrawLine(p - f * 1.5f, tip, col);
        c.DrawLine(tip, tip - f + r * 0.8f, col);
        c.DrawLine(tip, tip - f - r * 0.8f, col);
    }

    private static void Post(IRenderContext c, Vector3 p, float height, Color col)
    {
        c.DrawLine(p, p + new Vector3(0f, height, 0f), col);
        c.DrawLine(p + new Vector3(-1.5f, 0f, 0f), p + new Vector3(1.5f, 0f, 0f), col);
        c.DrawLine(p + new Vector3(0f, 0f, -1.5f), p + new Vector3(0f, 0f, 1.5f), col);
    }

    protected override void OnEnable() => RenderWorld.AddCustom(this);
    protected override void OnDisable() => RenderWorld.RemoveCustom(this);
}
