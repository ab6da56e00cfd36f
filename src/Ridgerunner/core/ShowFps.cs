using System.Globalization;

namespace Ridgerunner.Core;

/// <summary>Frame time and rate display, one per process, refreshed every <see cref="updateInterval"/> real seconds.</summary>
public class ShowFps : Component
{
    public static ShowFps? Instance;

    /// <summary>The text of the display's label, such as "16.7ms 60.00FPS".</summary>
    public string gui = "";
    /// <summary>Pixel offset of the label.</summary>
    public Vector2 pixelOffset;
    public float updateInterval = 1f;
    public double lastInterval;
    public int frames;

    protected override void Awake()
    {
        if (Instance is not null && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(GameObject);
        Transform.Position = Vector3.Zero;
        pixelOffset = new Vector2(5, 15);
    }

    protected override void Start()
    {
        frames = 0;
        lastInterval = Time.RealtimeSinceStartup;
    }

    protected override void Update()
    {
        frames++;
        double now = Time.RealtimeSinceStartup;
        if (now > lastInterval + updateInterval)
        {
            gui = Format(frames / (now - lastInterval));
            frames = 0;
            lastInterval = now;
        }
    }

    internal static string Format(double fps)
    {
        double ms = 1000.0 / Math.Max(fps, 0.00001);
        return ms.ToString("F1", CultureInfo.InvariantCulture) + "ms " + fps.ToString("F2", CultureInfo.InvariantCulture) + "FPS";
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    static ShowFps() => StaticState.Register(typeof(ShowFps), ResetStatics);

    /// <summary>Back to the state at process start; the engine's reset runs it.</summary>
    private static void ResetStatics() => Instance = null;
}
