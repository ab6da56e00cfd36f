/*
 * Sizes and places UI rectangles by the world positions of other rectangles. OverrideAnchor picks
 * the moment from updateType, then ApplyAnchorSettings first stretches the element between
 * opposite edges and afterwards moves one edge or corner onto a point. The order matters because
 * the placing methods in RectTransformExtensions read the current size. ScreenOrientation supplies
 * the landscape test, which the more-games panel uses as well.
 */
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Services;

/// <summary>
/// An edge moves the element on one axis, a corner on both; None leaves the position alone, though
/// the spans of AnchorBox still apply.
/// </summary>
public enum AnchorType { None = 0, Top = 1, Buttom = 2, Left = 3, Right = 4, RightTop = 5, RightButtom = 6, LeftTop = 7, LeftButtom = 8 }

/// <summary>
/// When the anchors are applied without an outside call; ApplyAnchorSettings can also be called
/// directly, whatever the value.
/// </summary>
public enum AnchorUpdateType { OnStart = 0, OnEnable = 1, OnUpdate = 2, OnOrientationChange = 3 }

public sealed class AnchorSetting
{
    /// <summary>
    /// Its world position is the target point; while null, the element is not moved.
    /// </summary>
    public RectTransform? anchorObject;
    public AnchorType type;
}

public sealed class AnchorBox
{
    public AnchorSetting anchorSetting = new();
    /// <summary>
    /// These work in pairs: top with buttom sets the height, left with righ the width. One alone
    /// has no effect.
    /// </summary>
    public RectTransform? top, righ, buttom, left;
}

/// <summary>Snaps a panel element to anchor objects: spans between edges, or puts one edge or corner on a point.</summary>
public sealed class OverrideAnchor : Component
{
    public AnchorBox anchorBox = new();
    public AnchorUpdateType updateType;
    public bool orientation;
    public RectTransform? thisRectTransform;

    protected override void Awake() => thisRectTransform = GetComponent<RectTransform>();

    protected override void Start()
    {
        // Recorded for each update type, so that OnOrientationChange reacts to a later change and
        // not to the first frame.
        orientation = ScreenOrientation.IsLandscape;
        if (updateType == AnchorUpdateType.OnStart) ApplyAnchorSettings();
    }

    protected override void OnEnable()
    {
        if (updateType == AnchorUpdateType.OnEnable) ApplyAnchorSettings();
    }

    protected override void Update()
    {
        if (updateType == AnchorUpdateType.OnUpdate) ApplyAnchorSettings();
        else if (updateType == AnchorUpdateType.OnOrientationChange && orientation != ScreenOrientation.IsLandscape)
        {
            // Stored before applying, so one change leads to one update and not one in each frame.
            orientation = ScreenOrientation.IsLandscape;
            ApplyAnchorSettings();
        }
    }

    public void ApplyAnchorSettings()
    {
        // Fetched here if Awake has not done so, since other code may call this method first.
        var rt = thisRectTransform ??= GetComponent<RectTransform>();
        if (rt is null) return;
        var box = anchorBox;
        // The absolute difference makes the order of the two edges irrelevant: Y 900 and 300 give
        // height 600 either way. Only the size changes here; the position is set below.
        if (box.buttom is not null && box.top is not null)
            rt.SetHeight(Math.Abs(box.buttom.Transform.Position.Y - box.top.Transform.Position.Y));
        if (box.righ is not null && box.left is not null)
            rt.SetWidth(Math.Abs(box.righ.Transform.Position.X - box.left.Transform.Position.X));
        var setting = box.anchorSetting;
        // Sizes are already applied at this point, so an element can be stretched without being
        // moved.
        if (setting.type == AnchorType.None || setting.anchorObject is null) return;
        var p = setting.anchorObject.Transform.Position;
        var point = new Vector2(p.X, p.Y);
        switch (setting.type)
        {
            case AnchorType.Top: rt.SetTopPosition(point); break;
            case AnchorType.Buttom: rt.SetBottomPosition(point); break;
            case AnchorType.Left: rt.SetLeftPosition(point); break;
            case AnchorType.Right: rt.SetRightPosition(point); break;
            case AnchorType.RightTop: rt.SetRightTopPosition(point); break;
            case AnchorType.RightButtom: rt.SetRightBottomPosition(point); break;
            case AnchorType.LeftTop: rt.SetLeftTopPosition(point); break;
            case AnchorType.LeftButtom: rt.SetLeftBottomPosition(point); break;
        }
    }
}

/// <summary>Whether the window is wider than tall; the desktop's "orientation".</summary>
public static class ScreenOrientation
{
    /// <summary>
    /// A square window counts as landscape: 1080 by 1080 gives true.
    /// </summary>
    public static bool IsLandscape => Screen.Width >= Screen.Height;
}

/// <summary>Size and edge placement of UI rectangles; a setter moves the world position and keeps the other axis.</summary>
public static class RectTransformExtensions
{
    public static float GetWidth(this RectTransform rt) => rt.Size.X;
    public static float GetHeight(this RectTransform rt) => rt.Size.Y;

    /// <summary>
    /// Changes the size through the offsets and leaves the anchors and the pivot point where they
    /// are. The growth is split by the pivot: 100 more height with pivot Y 0.5 adds 50 below and 50
    /// above, while with pivot Y 1 all 100 go below.
    /// </summary>
    public static void SetSize(this RectTransform rt, Vector2 size)
    {
        var d = size - rt.Size;
        var pivot = rt.Pivot;
        rt.OffsetMin -= new Vector2(d.X * pivot.X, d.Y * pivot.Y);
        rt.OffsetMax += new Vector2(d.X * (1f - pivot.X), d.Y * (1f - pivot.Y));
    }

    public static void SetWidth(this RectTransform rt, float width) => rt.SetSize(new Vector2(width, rt.Size.Y));
    public static void SetHeight(this RectTransform rt, float height) => rt.SetSize(new Vector2(rt.Size.X, height));

    /// <summary>
    /// A null coordinate keeps the present value, so an edge setter leaves the other axis alone; Z
    /// is kept in each case.
    /// </summary>
    private static void Place(RectTransform rt, float? x, float? y)
    {
        var p = rt.Transform.Position;
        rt.Transform.Position = new Vector3(x ?? p.X, y ?? p.Y, p.Z);
    }

    /// <summary>
    /// The position is that of the pivot, so the part of the height above the pivot is subtracted.
    /// Height 200, pivot Y 0.5 and a target of 500 put the pivot at 400.
    /// </summary>
    public static void SetTopPosition(this RectTransform rt, Vector2 p) => Place(rt, null, p.Y - (1f - rt.Pivot.Y) * rt.GetHeight());
    /// <summary>
    /// The mirror case: the part below the pivot is added, so the same numbers put it at 600.
    /// </summary>
    public static void SetBottomPosition(this RectTransform rt, Vector2 p) => Place(rt, null, p.Y + rt.Pivot.Y * rt.GetHeight());
    /// <summary>
    /// Horizontally the same rule holds: the left edge adds the width left of the pivot, the right
    /// edge subtracts the width right of it.
    /// </summary>
    public static void SetLeftPosition(this RectTransform rt, Vector2 p) => Place(rt, p.X + rt.Pivot.X * rt.GetWidth(), null);
    public static void SetRightPosition(this RectTransform rt, Vector2 p) => Place(rt, p.X - (1f - rt.Pivot.X) * rt.GetWidth(), null);
    /// <summary>
    /// Corners join one horizontal and one vertical rule in a single move. Set the size before
    /// calling, as a later resize about the pivot can shift the corner away.
    /// </summary>
    public static void SetRightTopPosition(this RectTransform rt, Vector2 p) =>
        Place(rt, p.X - (1f - rt.Pivot.X) * rt.GetWidth(), p.Y - (1f - rt.Pivot.Y) * rt.GetHeight());
    public static void SetRightBottomPosition(this RectTransform rt, Vector2 p) =>
        Place(rt, p.X - (1f - rt.Pivot.X) * rt.GetWidth(), p.Y + rt.Pivot.Y * rt.GetHeight());
    public static void SetLeftTopPosition(this RectTransform rt, Vector2 p) =>
        Place(rt, p.X + rt.Pivot.X * rt.GetWidth(), p.Y - (1f - rt.Pivot.Y) * rt.GetHeight());
    public static void SetLeftBottomPosition(this RectTransform rt, Vector2 p) =>
        Place(rt, p.X + rt.Pivot.X * rt.GetWidth(), p.Y + rt.Pivot.Y * rt.GetHeight());
}
