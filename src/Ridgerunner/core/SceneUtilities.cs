namespace Ridgerunner.Core;

/// <summary>Per-map scene holder: the map's reference terrain object and its ground particle object.</summary>
public class SceneMgr : Component
{
    public static SceneMgr? instance;

    public GameObject? terrain;
    public GameObject? particObj;

    protected override void Awake() => instance = this;

    // The holder of one map scene: gone with its scene.
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    static SceneMgr() => StaticState.Register(typeof(SceneMgr), ResetStatics);

    /// <summary>Back to the state at process start; the engine's reset runs it.</summary>
    private static void ResetStatics() => instance = null;
}

/// <summary>Keeps its object across scene loads.</summary>
public class DontDestroy : Component
{
    protected override void Start() => DontDestroyOnLoad(GameObject);
}

/// <summary>Shows its target while enabled and hides it while disabled.</summary>
public class ActiveStateReflector : Component
{
    public GameObject? target;

    protected override void OnEnable()
    {
        if (target != null) target.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (target != null) target.SetActive(false);
    }
}

/// <summary>Marks the loading scene's container; the loading scene finds it and hides "Container".</summary>
public class Z3KLSOBJ : Component
{
    protected override void Awake() { }
    protected override void Start() { }
}

/// <summary>A car's template and scene, kept for tools.</summary>
public class CarData : Component
{
    public enum CarID { None = 0, Beetle = 1, CustomPickup = 2 }

    public GameObject? carTemplate;
    public string carScene = "";
    public string carName = "";
    public CarID ID;
}

/// <summary>A car's list of colliders, kept for tools.</summary>
public class CarUtility : Component
{
    public List<Component> colliders = new();
}

/// <summary>An empty behaviour left on some objects.</summary>
public class NewBehaviourScript : Component
{
}
