/*
 * Keeps a list of options and a chosen index, and builds a temporary overlay from them on demand.
 * Value writes, from code or from a clicked row, go through Set, which clamps the index, updates
 * the caption and may raise the event. Clicks and submits go through Toggle to Show or Hide. Show
 * creates a separate canvas and a back-key registration, held in `list` and `backHandler`; Hide
 * releases both and also runs when the component is disabled or destroyed, because the canvas is
 * not created under this object.
 */
using System.Numerics;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Ui;

/// <summary>
/// Shows the chosen option; pressing it opens a list of the options over everything else (a canvas of its own
/// with a blocker behind it). Choosing an option sets <see cref="Value"/> and closes the list; pressing outside
/// it or the back key closes it unchanged. <see cref="OnValueChanged"/> runs on every change of the value, also
/// when code sets it; <see cref="SetValueWithoutNotify"/> does not.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class OptionData
    {
        public OptionData(string text, Sprite? image = null) { Text = text ?? ""; Image = image; }
        public string Text { get; set; }
        public Sprite? Image { get; set; }
    }

    /// <summary>Sort order of the opened list's canvas (above the game's screens).</summary>
    public const int ListSortOrder = 30000;

    /// <summary>
    /// Handed out by reference through Options, so edits made directly on that list reach the
    /// caption only after RefreshShownValue.
    /// </summary>
    private List<OptionData> options = new();
    private int value;
    private GameObject? list;
    private IDisposable? backHandler;

    public List<OptionData> Options
    {
        get => options;
        set { options = value ?? new List<OptionData>(); RefreshShownValue(); }
    }

    public Text? CaptionText { get; set; }
    public UiEvent<int> OnValueChanged { get; private set; } = new();

    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>
    /// Tests IsAlive as well, so a list object destroyed from elsewhere counts as closed and Show
    /// can open a new one.
    /// </summary>
    public bool IsExpanded => list is not null && list.IsAlive;

    /// <summary>The opened list's root object (for tests and effects), or null.</summary>
    public GameObject? ListObject => IsExpanded ? list : null;

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the index directly instead of through Set, so OnValueChanged does not run.
    /// </summary>
    public void ClearOptions()
    {
        options.Clear();
        value = 0;
        RefreshShownValue();
    }

    /// <summary>
    /// With no options the index is 0; otherwise it is clamped, so with 3 options 7 becomes 2 and
    /// -1 becomes 0, each with a warning. Setting the current index again refreshes the caption but
    /// raises no event.
    /// </summary>
    private void Set(int v, bool notify)
    {
        int clamped = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (clamped != v) Log.Warning($"Dropdown {GameObject.Name}: value {v} is out of range; using {clamped}");
        if (clamped == value) { RefreshShownValue(); return; }
        value = clamped;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(value);
    }

    public void RefreshShownValue()
    {
        if (CaptionText is null || !CaptionText.IsAlive) return;
        // Clamped here too, because replacing or shortening the options leaves `value` as it was,
        // possibly past the end.
        CaptionText.Value = options.Count == 0 ? "" : options[Math.Clamp(value, 0, options.Count - 1)].Text;
    }

    public void OnPointerClick(PointerEventData e) => Toggle();
    public void OnSubmit() => Toggle();

    private void Toggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list under (or, near the bottom of the screen, above) the drop-down.</summary>
    public void Show()
    {
        // Rows are built once from the options as they stand now; later option changes do not
        // alter an open list.
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable()) return;
        var own = RectTransform.Canvas;
        var canvas = UiFactory.CreateCanvas("Dropdown List", ListSortOrder);
        if (own is not null)
        {
            canvas.ScaleMode = own.ScaleMode;
            canvas.ReferenceResolution = own.ReferenceResolution;
            canvas.MatchWidthOrHeight = own.MatchWidthOrHeight;
            // Only constant-pixel mode uses a stored factor; the other modes compute it from the
            // screen and the settings copied above.
            if (own.ScaleMode == CanvasScaleMode.ConstantPixelSize) canvas.ScaleFactor = own.ScaleFactor;
        }
        list = canvas.GameObject;
        var root = canvas.Transform;

        var blocker = UiFactory.CreateUiObject("Blocker", root);
        blocker.Stretch();
        blocker.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.25f);
        var blockerButton = blocker.GameObject.AddComponent<Button>();
        blockerButton.Navigable = false;
        blockerButton.OnClick.AddListener(Hide);

        // Place the list against the drop-down's own rectangle, in the list canvas's units.
        float scale = canvas.ScaleFactor;
        var corners = RectTransform.GetWorldCorners();
        var size = canvas.Size;
        // Converts screen pixels to canvas units measured from the centre, the panel's anchor. On
        // a 1920 × 1080 screen with scale 1.5 the canvas is 1280 × 720, so pixel (960, 540)
        // becomes (0, 0).
        Vector2 ToCanvas(Vector3 w) => new Vector2(w.X / scale - size.X * 0.5f, w.Y / scale - size.Y * 0.5f);
        var bl = ToCanvas(corners[0]);
        var tr = ToCanvas(corners[2]);
        float width = MathF.Max(120f, tr.X - bl.X);
        // Rows follow the drop-down's own height, held between 75% and 100% of the theme's: with a
        // theme height of 40, a height of 34 gives 34 and 20 gives 30.
        float itemH = MathF.Max(UiTheme.Current.ItemHeight * 0.75f, MathF.Min(UiTheme.Current.ItemHeight, tr.Y - bl.Y));
        // At most 6.5 rows show and the rest scroll; the 12 covers the viewport's inset of 6 at
        // top and bottom. Ten rows of 40 give 272.
        float height = MathF.Min(options.Count, 6.5f) * itemH + 12f;
        // The screen's bottom edge is at minus half the canvas height. With a height of 720, bl.Y
        // at -100 and a 272 panel, -378 lies below -360, so the list opens above.
        bool below = bl.Y - height - 6f > -size.Y * 0.5f;

        var panel = UiFactory.CreatePanel(root, "List", UiTheme.Current.PanelDeep, UiTheme.Current.SmallRadius);
        var prt = panel.RectTransform;
        prt.AnchorMin = prt.AnchorMax = new Vector2(0.5f);
        // The pivot is the panel corner nearest the drop-down, so the panel grows away from it
        // across the 6-unit gap.
        prt.Pivot = new Vector2(0f, below ? 1f : 0f);
        prt.SizeDelta = new Vector2(width, height);
        prt.AnchoredPosition = below ? new Vector2(bl.X, bl.Y - 6f) : new Vector2(bl.X, tr.Y + 6f);

        var vp = UiFactory.CreateUiObject("Viewport", prt.Transform);
        vp.Stretch(new RectOffset(6f));
        vp.GameObject.AddComponent<Image>().Color = Color.White;
        vp.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = UiFactory.CreateUiObject("Content", vp.Transform);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0f, 1f);
        content.SizeDelta = new Vector2(0f, options.Count * itemH);
        var vlg = content.GameObject.AddComponent<VerticalLayoutGroup>();
        vlg.ControlChildWidth = true;
        vlg.ChildForceExpandWidth = true;
        var scroll = prt.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = vp;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;

        // The open list keeps keyboard and pad focus to itself, starting on the chosen option.
        var scope = canvas.GameObject.AddComponent<NavigationScope>();
        scope.Modal = true;
        for (int i = 0; i < options.Count; i++)
        {
            // Each row needs its own copy: closures share a for loop's variable, so every row
            // would otherwise pick options.Count.
            int index = i;
            var item = UiFactory.CreateUiObject($"Item {i}: {options[i].Text}", content.Transform);
            item.SizeDelta = new Vector2(0f, itemH);
            var bg = item.GameObject.AddComponent<Image>();
            bg.CornerRadius = UiTheme.Current.SmallRadius;
            bg.Color = i == value ? UiTheme.Current.PanelRaised : new Color(1f, 1f, 1f, 0.001f);
            var b = item.GameObject.AddComponent<Button>();
            b.TargetGraphic = bg;
            // Value is set first, so its listeners run while the list is still open. Picking the
            // current option just closes it.
            b.OnClick.AddListener(() => { Value = index; Hide(); });
            if (i == value) scope.DefaultSelection = b;
            var label = UiFactory.CreateText(item.Transform, "Label", options[i].Text, UiTheme.Current.BodySize, TextAnchor.MiddleLeft,
                i == value ? UiTheme.Current.Accent : UiTheme.Current.Text);
            label.Wrap = false;
            label.RectTransform.Stretch(new RectOffset(14f, 8f, 0f, 0f));
        }

        backHandler = BackKey.Register(() =>
        {
            // Returning false leaves the key to lower-priority handlers. Hide can dispose this
            // registration from inside the callback because Dispose only marks it removed and the
            // dispatch loop walks a copied array.
            if (!IsExpanded) return false;
            Hide();
            return true;
        }, BackKey.ModalPriority, this);
    }

    /// <summary>
    /// Can be called repeatedly or with nothing open, as both fields are cleared. Unlike Toggle it
    /// does not check for interactability, so a control that was switched off can still be closed.
    /// </summary>
    public void Hide()
    {
        backHandler?.Dispose();
        backHandler = null;
        if (list is not null && list.IsAlive)
        {
            // Deactivated first so that the canvas drops out of drawing, which takes only active
            // and enabled canvases.
            list.SetActive(false);
            Destroy(list);
        }
        list = null;
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected override void OnDestroy() => Hide();

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        var o = (Dropdown)original;
        OnValueChanged = o.OnValueChanged.Copy();
        // Each option is copied so that editing a text on the clone leaves the source unchanged;
        // the sprites stay shared.
        options = o.options.Select(x => new OptionData(x.Text, x.Image)).ToList();
        // An open list and its key registration belong to the source; keeping them here would let
        // the clone's Hide close the source's list.
        list = null;
        backHandler = null;
    }
}
