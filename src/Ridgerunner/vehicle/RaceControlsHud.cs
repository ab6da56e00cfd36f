using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Vehicle;

/// <summary>
/// Builds the race's on-screen driving controls and the input component that runs them: a canvas "RaceHud" with
/// "InputHolder" (three layout roots, "UltraWideScreen", "WideScreen" and "StandardScreen", each holding the six
/// control roots "ManualTouch", "AutoTouch", "ManualAccelero", "AutoAccelero", "ManualWheel" and "AutoWheel") and
/// the race buttons "autoBut" (with its lamp "AutoOn"), "CameraChangedButton" and "Rescue". Steering controls sit
/// bottom left and pedals bottom right; the mirrored layout swaps the sides. Every control is wired to the
/// <see cref="InputManager"/> operations on press and release.
/// </summary>
public static class RaceControlsHud
{
    public sealed record Result(InputManager Input, Canvas Canvas, Button Rescue, Button CameraButton, Button AutoButton);

    /// <summary>Sizes of one layout, in reference-canvas units (1280 × 720).</summary>
    private sealed record Metrics(float Margin, float Bottom, float Pad, float Gap, Vector2 Gas, Vector2 Brake, Vector2 SoloBrake, float Wheel);

    private static readonly Metrics UltraWide = new(96f, 40f, 156f, 30f, new(136f, 220f), new(160f, 150f), new(176f, 176f), 300f);
    private static readonly Metrics Wide = new(44f, 36f, 150f, 26f, new(130f, 212f), new(154f, 146f), new(172f, 172f), 290f);
    private static readonly Metrics Standard = new(30f, 60f, 140f, 22f, new(122f, 200f), new(144f, 138f), new(160f, 160f), 270f);

    private static readonly Color GasRim = Color.FromHex("#5BE38A");
    private static readonly Color GasFill = new(0.02f, 0.11f, 0.06f);
    private static readonly Color BrakeRim = Color.FromHex("#FF5A5F");
    private static readonly Color BrakeFill = new(0.13f, 0.03f, 0.04f);

    /// <summary>Builds the controls and their input component (created last, so it finds everything at creation).</summary>
    public static Result Build()
    {
        var holder = new GameObject("InputManager");
        holder.SetActive(false);
        var input = holder.AddComponent<InputManager>();

        var canvas = UiFactory.CreateCanvas("RaceHud", sortOrder: 10);
        canvas.GameObject.AddComponent<TouchOnlyControls>();
        var inputHolder = UiFactory.CreateUiObject("InputHolder", canvas.Transform).Stretch();
        input.InputHolder = inputHolder.GameObject;
        input.UltraWideScreen = BuildLayout(inputHolder.Transform, "UltraWideScreen", UltraWide, input);
        input.WideScreen = BuildLayout(inputHolder.Transform, "WideScreen", Wide, input);
        input.StandardScreen = BuildLayout(inputHolder.Transform, "StandardScreen", Standard, input);

        var buttons = UiFactory.CreateUiObject("RaceButtons", canvas.Transform).Stretch();
        var rescue = RoundButton(buttons.Transform, "Rescue", HudArt.Rescue, 88f, new Vector2(-24f - 44f, -24f - 44f), TextAnchor.UpperRight, Color.White);
        rescue.OnPress.AddListener(input.OnRescue);
        rescue.OnRelease.AddListener(input.OnRescueRelease);
        var camera = RoundButton(buttons.Transform, "CameraChangedButton", HudArt.CameraIcon, 88f, new Vector2(-24f - 88f - 18f - 44f, -24f - 44f), TextAnchor.UpperRight, Color.White);
        var autoButton = AutoButton(buttons.Transform, input);

        holder.SetActive(true);
        return new Result(input, canvas, rescue, camera, autoButton);
    }

    // ---- layouts ----

    private static GameObject BuildLayout(Transform parent, string name, Metrics m, InputManager input)
    {
        var root = UiFactory.CreateUiObject(name, parent).Stretch();
        var t = root.Transform;

        var manualTouch = Root(t, "ManualTouch");
        Arrows(manualTouch, m, input);
        Pedals(manualTouch, m, input);

        var autoTouch = Root(t, "AutoTouch");
        Arrows(autoTouch, m, input);
        SoloBrake(autoTouch, m, input);

        var manualTilt = Root(t, "ManualAccelero");
        // Both hands hold the device: brake under the left thumb, gas under the right.
        Brake(manualTilt, m, input, TextAnchor.LowerLeft, new Vector2(m.Margin + m.Brake.X / 2f, m.Bottom + m.Brake.Y / 2f), m.Brake);
        Gas(manualTilt, m, input);

        var autoTilt = Root(t, "AutoAccelero");
        SoloBrake(autoTilt, m, input);

        var manualWheel = Root(t, "ManualWheel");
        Wheels(manualWheel, m);
        Pedals(manualWheel, m, input);

        var autoWheel = Root(t, "AutoWheel");
        Wheels(autoWheel, m);
        SoloBrake(autoWheel, m, input);

        return root.GameObject;
    }

    private static Transform Root(Transform layout, string name)
    {
        var rt = UiFactory.CreateUiObject(name, layout).Stretch();
        rt.GameObject.SetActive(false);
        return rt.Transform;
    }

    private static void Arrows(Transform root, Metrics m, InputManager input)
    {
        float y = m.Bottom + m.Pad / 2f;
        var left = Pad(root, "Left", HudArt.RoundFill, HudArt.RoundRim, HudArt.ArrowLeft, TextAnchor.LowerLeft,
            new Vector2(m.Margin + m.Pad / 2f, y), new Vector2(m.Pad), Color.White, 0.5f);
        left.OnPress.AddListener(input.OnLeft);
        left.OnRelease.AddListener(input.OnLeftRelease);
        var right = Pad(root, "Right", HudArt.RoundFill, HudArt.RoundRim, HudArt.ArrowRight, TextAnchor.LowerLeft,
            new Vector2(m.Margin + m.Pad * 1.5f + m.Gap, y), new Vector2(m.Pad), Color.White, 0.5f);
        right.OnPress.AddListener(input.OnRight);
        right.OnRelease.AddListener(input.OnRightRelease);
    }

    private static void Pedals(Transform root, Metrics m, InputManager input)
    {
        Gas(root, m, input);
        Brake(root, m, input, TextAnchor.LowerRight,
            new Vector2(-(m.Margin + m.Gas.X + m.Gap + m.Brake.X / 2f), m.Bottom + m.Brake.Y / 2f), m.Brake);
    }

    private static void Gas(Transform root, Metrics m, InputManager input)
    {
        var gas = Pad(root, "Gas", HudArt.PanelFill, HudArt.PanelRim, HudArt.GasPedal, TextAnchor.LowerRight,
            new Vector2(-(m.Margin + m.Gas.X / 2f), m.Bottom + m.Gas.Y / 2f), m.Gas, GasRim, 0.62f, GasFill, "GAS");
        gas.OnPress.AddListener(input.OnGas);
        gas.OnRelease.AddListener(input.OnGasRelease);
    }

    /// <summary>The single pedal of the automatic-gas forms: it brakes and, held at a stop, reverses.</summary>
    private static void SoloBrake(Transform root, Metrics m, InputManager input) =>
        Brake(root, m, input, TextAnchor.LowerRight, new Vector2(-(m.Margin + m.SoloBrake.X / 2f), m.Bottom + m.SoloBrake.Y / 2f), m.SoloBrake);

    private static void Brake(Transform root, Metrics m, InputManager input, TextAnchor corner, Vector2 centre, Vector2 size)
    {
        var brake = Pad(root, "Brake", HudArt.PanelFill, HudArt.PanelRim, HudArt.BrakePedal, corner, centre, size, BrakeRim, 0.5f, BrakeFill, "BRAKE");
        brake.OnPress.AddListener(input.OnBreak);
        brake.OnRelease.AddListener(input.OnBrakeRelease);
    }

    /// <summary>The wheel for the normal layout and its twin for the mirrored one (the layout's mirror moves it across).</summary>
    private static void Wheels(Transform root, Metrics m)
    {
        var centre = new Vector2(m.Margin + m.Wheel / 2f - 8f, m.Bottom + m.Wheel / 2f - 12f);
        WheelImage(root, "Wheel", centre, m.Wheel);
        WheelImage(root, "Wheel_Flipped", centre, m.Wheel).SetActive(false);
    }

    private static GameObject WheelImage(Transform root, string name, Vector2 centre, float size)
    {
        var rt = UiFactory.CreateUiObject(name, root);
        Place(rt, TextAnchor.LowerLeft, centre, new Vector2(size));
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = HudArt.Wheel;
        img.Color = Color.White;
        var st = rt.GameObject.AddComponent<Steering>();
        st.UI_Element = img;
        return rt.GameObject;
    }

    // ---- widgets ----

    /// <summary>A translucent pad: fill (the pointer target), rim and icon, with a lit look while held.</summary>
    private static Button Pad(Transform parent, string name, Sprite fill, Sprite rim, Sprite icon, TextAnchor corner,
        Vector2 centre, Vector2 size, Color rimColor, float iconScale, Color? fillColor = null, string? label = null)
    {
        var rt = UiFactory.CreateUiObject(name, parent);
        Place(rt, corner, centre, size);
        var fillImg = rt.GameObject.AddComponent<Image>();
        fillImg.Sprite = fill;
        fillImg.Type = fill.HasBorder ? ImageType.Sliced : ImageType.Simple;
        fillImg.Color = fillColor ?? HudPad.FillNormal;

        var rimImg = UiFactory.CreateImage(rt.Transform, "Rim", rim, rimColor);
        rimImg.Type = rim.HasBorder ? ImageType.Sliced : ImageType.Simple;
        rimImg.RectTransform.Stretch();

        float iconSize = MathF.Min(size.X, size.Y) * iconScale;
        var iconImg = UiFactory.CreateImage(rt.Transform, "Icon", icon, Color.White);
        iconImg.RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(0f, label is null ? 0f : size.Y * 0.08f), new Vector2(iconSize));
        iconImg.PreserveAspect = true;
        if (label is not null)
        {
            var text = UiFactory.CreateText(rt.Transform, "Label", label, 20f, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.9f));
            text.Bold = true;
            text.RectTransform.StretchBottom(30f, 6f, 12f);
        }

        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = fillImg;
        button.Transition = Transition.None;
        var look = rt.GameObject.AddComponent<HudPad>();
        look.Init(button, fillImg, rimImg, iconImg, rimColor, fillColor ?? HudPad.FillNormal);
        return button;
    }

    private static Button RoundButton(Transform parent, string name, Sprite icon, float size, Vector2 centre, TextAnchor corner, Color rimColor) =>
        Pad(parent, name, HudArt.RoundFill, HudArt.RoundRim, icon, corner, centre, new Vector2(size), rimColor, 0.56f);

    /// <summary>The automatic-gas switch: a pill reading "AUTO" with a lamp ("AutoOn") lit while automatic gas is on.</summary>
    private static Button AutoButton(Transform parent, InputManager input)
    {
        var size = new Vector2(150f, 64f);
        var centre = new Vector2(-24f - 2f * (88f + 18f) - size.X / 2f, -24f - 44f);
        var rt = UiFactory.CreateUiObject("autoBut", parent);
        Place(rt, TextAnchor.UpperRight, centre, size);
        var fill = rt.GameObject.AddComponent<Image>();
        fill.Sprite = HudArt.PanelFill;
        fill.Type = ImageType.Sliced;
        fill.Color = HudPad.FillNormal;
        var rim = UiFactory.CreateImage(rt.Transform, "Rim", HudArt.PanelRim, Color.White);
        rim.Type = ImageType.Sliced;
        rim.RectTransform.Stretch();

        var lampOff = UiFactory.CreateImage(rt.Transform, "AutoOff", UiSprites.Circle, new Color(0.35f, 0.38f, 0.44f));
        lampOff.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(22f, 0f), new Vector2(16f, 16f));
        var lamp = UiFactory.CreateImage(rt.Transform, "AutoOn", HudArt.Lamp, UiStyle.Accent);
        lamp.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(12f, 0f), new Vector2(36f, 36f));
        lamp.GameObject.SetActive(false);
        input.auto = lamp.GameObject;

        var label = UiFactory.CreateText(rt.Transform, "Text", "AUTO", 26f, TextAnchor.MiddleCenter, Color.White);
        label.Bold = true;
        label.RectTransform.Stretch(new RectOffset(48f, 14f, 0f, 0f));

        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = fill;
        button.Transition = Transition.None;
        rt.GameObject.AddComponent<HudPad>().Init(button, fill, rim, null, Color.White, HudPad.FillNormal);
        button.OnClick.AddListener(input.OnClickAuto);
        return button;
    }

    /// <summary>Anchors a rectangle at a corner of its parent with its centre (pivot) at an offset from that corner.</summary>
    private static void Place(RectTransform rt, TextAnchor corner, Vector2 centre, Vector2 size)
    {
        var a = new Vector2(corner.Horizontal(), corner.Vertical());
        rt.AnchorMin = a;
        rt.AnchorMax = a;
        rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = centre;
    }
}

/// <summary>The held look of a pad: the fill lights up in the accent colour and the icon sinks in a little.</summary>
public sealed class HudPad : Component
{
    public static readonly Color FillNormal = new(0.03f, 0.06f, 0.11f);
    public static readonly Color FillHeld = UiStyle.Accent;

    private Image? fill, rim, icon;
    private Color rimColor = Color.White, fillColor = FillNormal;
    private int held;

    internal void Init(Button button, Image fillImage, Image rimImage, Image? iconImage, Color rimTint, Color fillTint)
    {
        fillColor = fillTint;
        fill = fillImage;
        rim = rimImage;
        icon = iconImage;
        rimColor = rimTint;
        button.OnPress.AddListener(() => { held++; Refresh(); });
        button.OnRelease.AddListener(() => { held = Math.Max(0, held - 1); Refresh(); });
    }

    public bool Held => held > 0;

    protected override void OnDisable()
    {
        held = 0;
        Refresh();
    }

    private void Refresh()
    {
        // Only the colour changes: the race states own the images' opacity.
        if (fill.Alive()) fill!.Color = (Held ? FillHeld : fillColor) with { A = fill.Color.A };
        if (rim.Alive()) rim!.Color = (Held ? Color.White : rimColor) with { A = rim.Color.A };
        if (icon.Alive()) icon!.Transform.LocalScale = Held ? new Vector3(0.9f, 0.9f, 1f) : Vector3.One;
    }
}

/// <summary>
/// Keeps keyboard focus off the touch controls under its object: on a desktop, Tab (the look-back key) would
/// otherwise walk the focus through the pedals and Enter or Space would press them.
/// </summary>
public sealed class TouchOnlyControls : Component
{
    protected override void LateUpdate()
    {
        var es = EventSystem.Current;
        var sel = es?.CurrentSelectedGameObject;
        if (sel is null) return;
        for (var t = sel.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t, Transform))
            {
                es!.SetSelectedGameObject(null);
                return;
            }
    }
}
