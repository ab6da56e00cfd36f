using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Content;

/// <summary>
/// The game's look in one place: deep navy panels, a warm orange accent, white text, a colour per state,
/// rounded corners and the type scale. <see cref="Install"/> hands it to the engine's widgets as their theme;
/// game code that builds its own art reads the same values from here. Sizes are in reference-canvas units (1280 × 720).
/// </summary>
public static class UiStyle
{
    // ---- palette ----
    public static readonly Color Backdrop = Color.FromHex("#08111D");
    public static readonly Color PanelDeep = Color.FromHex("#0D1A2C");
    public static readonly Color Panel = Color.FromHex("#15263E");
    public static readonly Color PanelRaised = Color.FromHex("#1F3554");
    public static readonly Color PanelEdge = Color.FromHex("#2E4B73");
    public static readonly Color Accent = Color.FromHex("#FF8A1E");
    public static readonly Color AccentLight = Color.FromHex("#FFB35C");
    public static readonly Color AccentDark = Color.FromHex("#C9600A");
    public static readonly Color Text = Color.White;
    public static readonly Color TextMuted = Color.FromHex("#A7B7CD");
    public static readonly Color TextOnAccent = Color.FromHex("#1A0E02");
    public static readonly Color Success = Color.FromHex("#3CCB6C");
    public static readonly Color Warning = Color.FromHex("#FFC53D");
    public static readonly Color Danger = Color.FromHex("#E5484D");
    public static readonly Color Disabled = Color.FromHex("#56637A");
    public static readonly Color Track = Color.FromHex("#0A1422");
    public static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    public static readonly Color ShadowColor = new(0f, 0f, 0f, 0.45f);

    // ---- shapes ----
    public const float CornerRadius = 14f;
    public const float SmallRadius = 8f;
    public const float OutlineWidth = 3f;
    public const float FocusRingWidth = 3f;

    // ---- type scale ----
    public const float TitleSize = 56f;
    public const float HeadingSize = 36f;
    public const float BodySize = 26f;
    public const float SmallSize = 20f;
    public const float ButtonTextSize = 28f;

    // ---- metrics ----
    public const float ButtonHeight = 72f;
    public const float ButtonWidth = 240f;
    public const float SmallButtonHeight = 52f;
    public const float ItemHeight = 56f;
    public const float Padding = 24f;
    public const float Spacing = 16f;
    public const float SliderHeight = 36f;
    public const float TrackHeight = 12f;
    public const float HandleSize = 36f;
    public const float ToggleSize = 40f;
    public const float ScrollbarWidth = 14f;

    /// <summary>The values above as the engine's widget theme.</summary>
    public static readonly UiTheme Theme = new()
    {
        Backdrop = Backdrop, PanelDeep = PanelDeep, Panel = Panel, PanelRaised = PanelRaised, PanelEdge = PanelEdge,
        Accent = Accent, AccentLight = AccentLight, AccentDark = AccentDark,
        Text = Text, TextMuted = TextMuted, TextOnAccent = TextOnAccent,
        Success = Success, Warning = Warning, Danger = Danger, Disabled = Disabled, Track = Track,
        Dim = Dim, ShadowColor = ShadowColor,
        CornerRadius = CornerRadius, SmallRadius = SmallRadius, OutlineWidth = OutlineWidth, FocusRingWidth = FocusRingWidth,
        TitleSize = TitleSize, HeadingSize = HeadingSize, BodySize = BodySize, SmallSize = SmallSize, ButtonTextSize = ButtonTextSize,
        ButtonHeight = ButtonHeight, ButtonWidth = ButtonWidth, SmallButtonHeight = SmallButtonHeight, ItemHeight = ItemHeight,
        Padding = Padding, Spacing = Spacing, SliderHeight = SliderHeight, TrackHeight = TrackHeight,
        HandleSize = HandleSize, ToggleSize = ToggleSize, ScrollbarWidth = ScrollbarWidth,
    };

    /// <summary>Makes every widget built from now on wear the game's look.</summary>
    public static void Install() => UiTheme.Current = Theme;
}
