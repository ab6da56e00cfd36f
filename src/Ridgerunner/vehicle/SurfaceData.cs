namespace Ridgerunner.Vehicle;

/// <summary>
/// Surface data of a kind of ground: tyre effect templates per wheel for wheel speed and spring compression, a mark
/// material, wheel sounds and how dirty the ground makes a car. The game reads none of it.
/// </summary>
public sealed class GroundData : Component
{
    public GameObject? WheelVeloFL, WheelVeloFR, WheelVeloRL, WheelVeloRR;
    public GameObject? SpringFL, SpringFR, SpringRL, SpringRR;
    public Engine.Rendering.Material? Rut;
    public string WheelSound = "", WheelBreakSound = "";
    public float DirtFactor;

    protected override void Awake() => DirtFactor = Mathx.Clamp(float.IsFinite(DirtFactor) ? DirtFactor : 0f, -1f, 1f);
}

/// <summary>Marks a surface: at creation it makes a copy of its ground template and keeps that copy's surface data.</summary>
public sealed class GroundType : Component
{
    public GameObject? groundTemplate;
    public int[] Textures = Array.Empty<int>();
    public GroundData? groundData;

    protected override void Awake()
    {
        if (groundTemplate is null)
        {
            Log.Warning($"GroundType on '{Name}': no ground template; the surface has no ground data");
            return;
        }
        var copy = Instantiate(groundTemplate);
        groundData = copy.GetComponentInChildren<GroundData>(true);
        if (groundData is null) Log.Warning($"GroundType on '{Name}': the ground template '{groundTemplate.Name}' has no GroundData");
    }

    public GroundData? getGroundData() => groundData;
}
