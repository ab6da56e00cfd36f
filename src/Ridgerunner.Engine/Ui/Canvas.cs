using System.Numerics;

namespace Ridgerunner.Engine.Ui;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one screen pixel times <see cref="Canvas.ScaleFactor"/>.</summary>
    ConstantPixelSize,
    /// <summary>Scaled from the reference resolution, blending width and height by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    ScaleWithScreenSize,
    /// <summary>
    /// Scaled so the whole reference resolution fits the screen: the canvas is at least the reference size
    /// on both axes and grows on the one the screen has to spare (wide or tall windows).
    /// </summary>
    Expand,
}

/// <summary>
/// A root of UI drawn over the 3D view. Canvases draw in ascending <see cref="SortOrder"/> (later ones on top)
/// and take pointer input in the reverse order. The canvas's own rectangle covers the whole screen; its size in
/// canvas units is the screen size divided by the scale. A disabled canvas is neither drawn nor hit.
/// A canvas placed under another UI object is nested: it is laid out and drawn as part of that hierarchy.
/// </summary>
[StaticsResetBy(typeof(UiSystem))]
public sealed class Canvas : Component
{
    private static readonly List<Canvas> active = new();
    [KeptAcrossResets("order numbers only need to grow")]
    private static long nextEnableSerial;
    internal long enableSerial;
    private bool warnedParent;
    private float scaleFactor = 1f;
    private Vector2 referenceResolution = new(1280f, 720f);
    private float match = 0.5f;

    public int SortOrder { get; set; }
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The resolution the layout is authored for (1280 × 720 unless set).</summary>
    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                Log.Warning($"Canvas {GameObject.Name}: ignored reference resolution {value}");
                return;
            }
            referenceResolution = value;
        }
    }

    /// <summary>0 scales by width, 1 by height, in between blends the two logarithmically.</summary>
    public float MatchWidthOrHeight
    {
        get => match;
        set
        {
            if (!float.IsFinite(value)) { Log.Warning($"Canvas {GameObject.Name}: ignored match value {value}"); return; }
            match = Mathx.Clamp01(value);
        }
    }

    /// <summary>Screen pixels per canvas unit. Settable in constant-pixel mode; computed otherwise.</summary>
    public float ScaleFactor
    {
        get => ScaleMode switch
        {
            CanvasScaleMode.ScaleWithScreenSize => ComputeScale(Screen.Width, Screen.Height),
            CanvasScaleMode.Expand => ComputeExpandScale(Screen.Width, Screen.Height),
            _ => scaleFactor,
        };
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { Log.Warning($"Canvas {GameObject.Name}: ignored scale factor {value}"); return; }
            scaleFactor = value;
        }
    }

    /// <summary>The scale a reference-resolution canvas gets on a screen of the given size.</summary>
    public float ComputeExpandScale(float screenWidth, float screenHeight)
    {
        if (!(screenWidth > 0f) || !(screenHeight > 0f) || !float.IsFinite(screenWidth) || !float.IsFinite(screenHeight))
            return 1f;
        return MathF.Min(screenWidth / referenceResolution.X, screenHeight / referenceResolution.Y);
    }

    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (!(screenWidth > 0f) || !(screenHeight > 0f) || !float.IsFinite(screenWidth) || !float.IsFinite(screenHeight))
            return 1f;
        float logW = MathF.Log2(screenWidth / referenceResolution.X);
        float logH = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            float s = ScaleFactor;
            float w = Screen.Width > 0 ? Screen.Width : referenceResolution.X;
            float h = Screen.Height > 0 ? Screen.Height : referenceResolution.Y;
            return new Vector2(w / s, h / s);
        }
    }

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Not nested under another UI object.</summary>
    public bool IsRootCanvas
    {
        get
        {
            var p = Transform.Parent;
            return p is null || p.GameObject.GetComponent<RectTransform>() is null;
        }
    }

    /// <summary>The sort order of the root canvas this one sits in (its own when it is a root).</summary>
    public int RootCanvasSortOrder
    {
        get
        {
            var c = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } up) c = up;
            return c.SortOrder;
        }
    }

    /// <summary>Enabled canvases in drawing order.</summary>
    public static IReadOnlyList<Canvas> ActiveCanvases => active;

    protected override void Awake()
    {
        UiSystem.EnsureHooked();
        if (GameObject.GetComponent<RectTransform>() is null) GameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        UiSystem.EnsureHooked();
        enableSerial = nextEnableSerial++;
        if (!active.Contains(this)) active.Add(this);
        EventSystem.EnsureExists(Transform.Root.GameObject.Scene);
    }

    protected override void OnDisable() => active.Remove(this);

    /// <summary>Places the canvas object over the screen: pivot at the centre, scaled by the scale factor.</summary>
    internal void PlaceRoot()
    {
        var t = Transform;
        if (t.Parent is not null)
        {
            if (!warnedParent)
            {
                warnedParent = true;
                Log.Warning($"Canvas {GameObject.Name} sits under {t.Parent.GameObject.Name}; canvases are screen overlays and should be roots");
            }
            return;
        }
        float s = ScaleFactor;
        var pos = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);
        if (t.LocalPosition != pos) t.LocalPosition = pos;
        var scale = new Vector3(s, s, s);
        if (t.LocalScale != scale) t.LocalScale = scale;
        if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Canvases by sort order, ties in the order they were enabled.</summary>
    internal static void SortedInto(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in active) if (c.IsAlive && c.IsActiveAndEnabled && c.IsRootCanvas) into.Add(c);
        into.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.enableSerial.CompareTo(b.enableSerial));
    }

    /// <summary>Lays out every canvas now (positions, sizes, layout groups), as the frame's layout pass would.</summary>
    public static void ForceUpdateCanvases() => UiSystem.Layout();

    internal static void ResetAll() => active.Clear();
}
