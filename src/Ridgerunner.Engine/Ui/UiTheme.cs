using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Ui;

/// <summary>
/// The look widgets and <see cref="UiFactory"/> take their defaults from: palette, corner shapes, type scale and
/// control metrics. The engine ships a plain grey <see cref="Neutral"/> theme; a game installs its own look in
/// <see cref="Current"/> when it registers its scenes. Sizes are in reference-canvas units (1280 × 720).
/// </summary>
[StaticsResetBy(typeof(global::Ridgerunner.Engine.EngineLoop))]
public sealed record UiTheme
{
    /// <summary>The theme new widgets use. Back to <see cref="Neutral"/> when the engine drops its registrations.</summary>
    public static UiTheme Current { get; set; } = new();

    /// <summary>Plain greys with white text: readable, and obviously not anyone's finished look.</summary>
    public static UiTheme Neutral { get; } = new();

    // ---- palette ----
    public Color Backdrop { get; init; } = Color.FromHex("#161616");
    public Color PanelDeep { get; init; } = Color.FromHex("#202020");
    public Color Panel { get; init; } = Color.FromHex("#2A2A2A");
    public Color PanelRaised { get; init; } = Color.FromHex("#383838");
    public Color PanelEdge { get; init; } = Color.FromHex("#4A4A4A");
    public Color Accent { get; init; } = Color.FromHex("#BDBDBD");
    public Color AccentLight { get; init; } = Color.FromHex("#E0E0E0");
    public Color AccentDark { get; init; } = Color.FromHex("#8A8A8A");
    public Color Text { get; init; } = Color.White;
    public Color TextMuted { get; init; } = Color.FromHex("#A0A0A0");
    public Color TextOnAccent { get; init; } = Color.FromHex("#101010");
    public Color Success { get; init; } = Color.FromHex("#4CAF50");
    public Color Warning { get; init; } = Color.FromHex("#FFC107");
    public Color Danger { get; init; } = Color.FromHex("#E53935");
    public Color Disabled { get; init; } = Color.FromHex("#5A5A5A");
    public Color Track { get; init; } = Color.FromHex("#121212");
    public Color Dim { get; init; } = new(0f, 0f, 0f, 0.6f);
    public Color ShadowColor { get; init; } = new(0f, 0f, 0f, 0.45f);

    // ---- shapes ----
    public float CornerRadius { get; init; } = 8f;
    public float SmallRadius { get; init; } = 4f;
    public float OutlineWidth { get; init; } = 2f;
    public float FocusRingWidth { get; init; } = 3f;

    // ---- type scale ----
    public float TitleSize { get; init; } = 56f;
    public float HeadingSize { get; init; } = 36f;
    public float BodySize { get; init; } = 26f;
    public float SmallSize { get; init; } = 20f;
    public float ButtonTextSize { get; init; } = 28f;

    // ---- metrics ----
    public float ButtonHeight { get; init; } = 72f;
    public float ButtonWidth { get; init; } = 240f;
    public float SmallButtonHeight { get; init; } = 52f;
    public float ItemHeight { get; init; } = 56f;
    public float Padding { get; init; } = 24f;
    public float Spacing { get; init; } = 16f;
    public float SliderHeight { get; init; } = 36f;
    public float TrackHeight { get; init; } = 12f;
    public float HandleSize { get; init; } = 36f;
    public float ToggleSize { get; init; } = 40f;
    public float ScrollbarWidth { get; init; } = 14f;

    /// <summary>State tints multiplied onto a control's graphic (values above 1 brighten).</summary>
    public ColorBlock DefaultColors { get; init; } = new(
        Normal: Color.White,
        Highlighted: new Color(1.15f, 1.15f, 1.15f),
        Pressed: new Color(0.75f, 0.75f, 0.75f),
        Selected: new Color(1.08f, 1.08f, 1.08f),
        Disabled: new Color(0.55f, 0.55f, 0.6f, 0.6f));
}

/// <summary>Tints per control state; the final colour is clamped to 0..1.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled);
