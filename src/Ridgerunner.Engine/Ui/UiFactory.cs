/*
 * Builds ready-wired UI widgets out of plain objects, graphics and behaviour components. Nearly
 * all of them start in CreateUiObject, and the larger ones assemble their parts with CreatePanel,
 * CreateText and CreateImage before adding the component that drives them. That component comes
 * late because it is handed references to parts that must already exist. Theme colours and sizes
 * are read once, during the build, and copied into the components, so nothing here restyles a
 * finished widget when the theme changes. The class keeps no state of its own; AddPage is the one
 * method that works on an earlier result, a pager from CreatePager.
 */
using System.Numerics;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Ui;

/// <summary>
/// Chooses the fill, label colour and shadow in CreateButton; it is not stored on the button, so a
/// later change of look means setting those parts by hand.
/// </summary>
public enum ButtonLook { Primary, Secondary, Danger, Ghost }

/// <summary>
/// Builds the standard widgets in the current theme (<see cref="UiTheme.Current"/>), with fixed child names so screens
/// and tests can address parts by path ("Settings/Volume/Handle Slide Area/Handle"). Each method returns the
/// widget's main component; place it with <see cref="UiLayout"/>.
/// </summary>
public static class UiFactory
{
    /// <summary>A new object with a rect transform, under <paramref name="parent"/> (kept at its local values).</summary>
    public static RectTransform CreateUiObject(string name, Transform? parent)
    {
        var go = new GameObject(name);
        // A null parent skips this step and leaves the object unparented, which is how a root is
        // made.
        if (parent is not null) go.Transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>A screen canvas scaled from 1280 × 720.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0)
    {
        // Only the sort order is set here; scaling is left to the defaults of Canvas.
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A rounded panel with a soft drop shadow.</summary>
    public static Image CreatePanel(Transform parent, string name, Color? color = null, float? radius = null, bool shadow = true)
    {
        var rt = CreateUiObject(name, parent);
        var img = rt.GameObject.AddComponent<Image>();
        // Only null falls back to the theme, so an explicit radius of 0 gives square corners
        // rather than the theme's.
        img.Color = color ?? UiTheme.Current.Panel;
        img.CornerRadius = radius ?? UiTheme.Current.CornerRadius;
        if (shadow)
        {
            // Local y runs upwards, so the negative offset drops the shadow below the panel.
            var s = rt.GameObject.AddComponent<Shadow>();
            s.EffectDistance = new Vector2(0f, -6f);
        }
        return img;
    }

    /// <summary>A label (not a pointer target).</summary>
    public static Text CreateText(Transform parent, string name, string text, float? size = null,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var rt = CreateUiObject(name, parent);
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size ?? UiTheme.Current.BodySize;
        t.Alignment = alignment;
        t.Color = color ?? UiTheme.Current.Text;
        // Labels let the pointer through to the control they sit on; text that should itself be
        // clickable needs this turned back on.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A title in the display size: bold, with a shadow.</summary>
    public static Text CreateTitle(Transform parent, string name, string text, float? size = null)
    {
        // The size is resolved here, before the call, because CreateText would turn a null into
        // the body size.
        var t = CreateText(parent, name, text, size ?? UiTheme.Current.TitleSize);
        t.Bold = true;
        var s = t.GameObject.AddComponent<Shadow>();
        s.EffectDistance = new Vector2(0f, -3f);
        return t;
    }

    /// <summary>A button with a centred label child named "Text".</summary>
    public static Button CreateButton(Transform parent, string name, string label, ButtonLook look = ButtonLook.Primary)
    {
        var rt = CreateUiObject(name, parent);
        rt.SizeDelta = new Vector2(UiTheme.Current.ButtonWidth, UiTheme.Current.ButtonHeight);
        var img = rt.GameObject.AddComponent<Image>();
        img.CornerRadius = UiTheme.Current.CornerRadius;
        // Ghost is white at 8% opacity, so whatever lies behind the button shows through. Primary
        // has no arm of its own and takes the default one.
        img.Color = look switch
        {
            ButtonLook.Secondary => UiTheme.Current.PanelRaised,
            ButtonLook.Danger => UiTheme.Current.Danger,
            ButtonLook.Ghost => new Color(1f, 1f, 1f, 0.08f),
            _ => UiTheme.Current.Accent,
        };
        if (look != ButtonLook.Ghost)
        {
            var sh = rt.GameObject.AddComponent<Shadow>();
            sh.EffectDistance = new Vector2(0f, -4f);
        }
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        var t = CreateText(rt.Transform, "Text", label, UiTheme.Current.ButtonTextSize, TextAnchor.MiddleCenter,
            look == ButtonLook.Primary ? UiTheme.Current.TextOnAccent : UiTheme.Current.Text);
        t.Bold = true;
        // Labels stay on one line and shrink to fit narrow buttons.
        t.Wrap = false;
        // The font size may fall from the theme's button size to 12 at the least. Wrapping is off,
        // so a label too long even at 12 does not move to a second line.
        t.BestFit = true;
        t.MinSize = 12f;
        t.MaxSize = UiTheme.Current.ButtonTextSize;
        // The insets leave the label 24 units less than the button's width and 8 less than its
        // height, and it follows when the button is resized.
        t.RectTransform.Stretch(new RectOffset(12f, 12f, 4f, 4f));
        return b;
    }

    /// <summary>An image; without a sprite a rounded panel in the accent colour.</summary>
    public static Image CreateImage(Transform parent, string name, Sprite? sprite, Color? color = null)
    {
        var rt = CreateUiObject(name, parent);
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        // White leaves a sprite's own colours untinted, while the accent colour makes an image
        // without a sprite visible. A colour from the caller overrides both.
        img.Color = color ?? (sprite is null ? UiTheme.Current.Accent : Color.White);
        img.RaycastTarget = false;
        // Only a valid sprite sets the size. A sprite that is present but not valid still gets the
        // white tint above, yet keeps the default rectangle.
        if (sprite is { IsValid: true }) rt.SizeDelta = sprite.Rect.Size;
        return img;
    }

    /// <summary>
    /// Shows a texture at its own pixel size, ignoring the pointer. A null texture keeps the
    /// default rectangle, so the caller must then set a size.
    /// </summary>
    public static RawImage CreateRawImage(Transform parent, string name, Texture2D? texture)
    {
        var rt = CreateUiObject(name, parent);
        var img = rt.GameObject.AddComponent<RawImage>();
        img.Texture = texture;
        img.RaycastTarget = false;
        if (texture is not null) rt.SizeDelta = new Vector2(texture.Width, texture.Height);
        return img;
    }

    /// <summary>A check box ("Background" with a "Checkmark") and a "Label" to its right.</summary>
    public static Toggle CreateToggle(Transform parent, string name, string label, ToggleGroup? group = null, bool isOn = false)
    {
        var rt = CreateUiObject(name, parent);
        rt.SizeDelta = new Vector2(280f, UiTheme.Current.ToggleSize);
        var hit = rt.GameObject.AddComponent<Image>();
        // An invisible image across the whole row. The label and check mark ignore the pointer, so
        // this is what lets a click beside the box reach the toggle.
        hit.Color = Color.Clear;
        var bg = CreatePanel(rt.Transform, "Background", UiTheme.Current.PanelRaised, UiTheme.Current.SmallRadius, shadow: false);
        bg.RectTransform.Anchor(TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(UiTheme.Current.ToggleSize, UiTheme.Current.ToggleSize));
        var check = CreateImage(bg.Transform, "Checkmark", UiSprites.Check, UiTheme.Current.Accent);
        check.RectTransform.Stretch(new RectOffset(5f));
        var t = CreateText(rt.Transform, "Label", label, UiTheme.Current.BodySize, TextAnchor.MiddleLeft);
        // The label starts 14 units to the right of the box and takes the rest of the row.
        t.RectTransform.Stretch(new RectOffset(UiTheme.Current.ToggleSize + 14f, 0f, 0f, 0f));
        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = bg;
        toggle.Graphic = check;
        toggle.Group = group;
        // Set last, once the mark and group are known, and without raising the change event, so
        // building a screen does not look like a player's action.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A horizontal slider: "Background" track, "Fill Area/Fill" and "Handle Slide Area/Handle".</summary>
    public static Slider CreateSlider(Transform parent, string name, float min = 0f, float max = 1f, bool wholeNumbers = false)
    {
        float hs = UiTheme.Current.HandleSize, th = UiTheme.Current.TrackHeight;
        var rt = CreateUiObject(name, parent);
        rt.SizeDelta = new Vector2(320f, UiTheme.Current.SliderHeight);
        var hit = rt.GameObject.AddComponent<Image>();
        // The track and fill ignore the pointer, so this invisible image catches presses over the
        // slider's full height, not just on the thin bar.
        hit.Color = Color.Clear;

        var bg = CreatePanel(rt.Transform, "Background", UiTheme.Current.Track, th * 0.5f, shadow: false);
        bg.RaycastTarget = false;
        // The anchors span the full width but meet at mid-height, so a size delta of (0, th) means
        // as wide as the slider and exactly th tall.
        bg.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        bg.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        bg.RectTransform.SizeDelta = new Vector2(0f, th);

        var fillArea = CreateUiObject("Fill Area", rt.Transform);
        fillArea.AnchorMin = new Vector2(0f, 0.5f);
        fillArea.AnchorMax = new Vector2(1f, 0.5f);
        // Narrower than the slider by one handle, which insets it by half a handle at each end,
        // the same span as the handle's slide area below. Change the two together or fill and
        // handle drift apart.
        fillArea.SizeDelta = new Vector2(-hs, th);
        var fill = CreatePanel(fillArea.Transform, "Fill", UiTheme.Current.Accent, th * 0.5f, shadow: false);
        fill.RaycastTarget = false;
        // The extra width and the shift left work as a pair: the left edge moves out by half a
        // handle and the right edge stays on the value. With a handle of 32 on a slider 320 wide,
        // the area runs from 16 to 304; at half value the fill covers 0 to 160, ending under the
        // handle's centre.
        fill.RectTransform.SizeDelta = new Vector2(hs * 0.5f, 0f);
        fill.RectTransform.AnchoredPosition = new Vector2(-hs * 0.25f, 0f);

        var slideArea = CreateUiObject("Handle Slide Area", rt.Transform);
        // Half a handle is kept free at each end, so the handle's centre can reach both limits
        // without its body leaving the slider.
        slideArea.Stretch(new RectOffset(hs * 0.5f, hs * 0.5f, 0f, 0f));
        var handle = CreatePanel(slideArea.Transform, "Handle", Color.White, hs * 0.5f, shadow: true);
        handle.RectTransform.SizeDelta = new Vector2(hs, 0f);

        var s = rt.GameObject.AddComponent<Slider>();
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        s.TargetGraphic = handle;
        // The range and rounding are set before the value, so the slider starts at its minimum
        // under its final limits, and no listener is called.
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = wholeNumbers;
        s.SetValueWithoutNotify(min);
        return s;
    }

    /// <summary>A scroll bar: the track with a "Sliding Area/Handle".</summary>
    public static Scrollbar CreateScrollbar(Transform parent, string name, bool vertical)
    {
        var rt = CreateUiObject(name, parent);
        // The length of 200 is only a starting size; CreateScrollView replaces it for its vertical
        // bar.
        rt.SizeDelta = vertical ? new Vector2(UiTheme.Current.ScrollbarWidth, 200f) : new Vector2(200f, UiTheme.Current.ScrollbarWidth);
        var track = rt.GameObject.AddComponent<Image>();
        track.Color = UiTheme.Current.Track;
        track.CornerRadius = UiTheme.Current.ScrollbarWidth * 0.5f;
        var area = CreateUiObject("Sliding Area", rt.Transform);
        area.Stretch(new RectOffset(2f));
        // The handle sits 2 units inside the track, so its radius is 2 smaller to keep the curves
        // parallel: a bar 14 wide has radii of 7 and 5.
        var handle = CreatePanel(area.Transform, "Handle", UiTheme.Current.PanelEdge, UiTheme.Current.ScrollbarWidth * 0.5f - 2f, shadow: false);
        handle.RectTransform.Stretch();
        var bar = rt.GameObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle.RectTransform;
        bar.TargetGraphic = handle;
        // A vertical bar has its zero at the bottom and its full value at the top.
        bar.Direction = vertical ? SliderDirection.BottomToTop : SliderDirection.LeftToRight;
        return bar;
    }

    /// <summary>A drop-down showing the chosen option in "Label", with an "Arrow".</summary>
    public static Dropdown CreateDropdown(Transform parent, string name, IEnumerable<string> options)
    {
        var rt = CreateUiObject(name, parent);
        rt.SizeDelta = new Vector2(320f, UiTheme.Current.SmallButtonHeight);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = UiTheme.Current.PanelRaised;
        img.CornerRadius = UiTheme.Current.SmallRadius;
        var label = CreateText(rt.Transform, "Label", "", UiTheme.Current.BodySize, TextAnchor.MiddleLeft);
        label.Wrap = false;
        // The 48 on the right keeps text clear of the arrow, which is 28 wide and stands 12 from
        // the edge: 40 in all, leaving a gap of 8.
        label.RectTransform.Stretch(new RectOffset(18f, 48f, 2f, 2f));
        var arrow = CreateImage(rt.Transform, "Arrow", UiSprites.ChevronDown, UiTheme.Current.Accent);
        arrow.RectTransform.Anchor(TextAnchor.MiddleRight, new Vector2(-12f, 0f), new Vector2(28f, 28f));
        var d = rt.GameObject.AddComponent<Dropdown>();
        d.TargetGraphic = img;
        d.CaptionText = label;
        // A null sequence is treated as an empty list.
        d.AddOptions(options ?? Array.Empty<string>());
        // Runs after the caption and options are in place, so the first option can be shown, and
        // raises no change event.
        d.SetValueWithoutNotify(0);
        return d;
    }

    /// <summary>A text field with a "Placeholder" and a "Text" child.</summary>
    public static InputField CreateInputField(Transform parent, string name, string placeholder = "", bool multiLine = false)
    {
        var rt = CreateUiObject(name, parent);
        rt.SizeDelta = new Vector2(360f, UiTheme.Current.SmallButtonHeight);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = UiTheme.Current.Track;
        img.CornerRadius = UiTheme.Current.SmallRadius;
        // Multi-line text starts at the top and grows down; a single line is centred vertically.
        // Placeholder and text share this anchor, the wrapping and the insets, so typed text
        // begins just where the hint stood.
        var anchor = multiLine ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft;
        var ph = CreateText(rt.Transform, "Placeholder", placeholder, UiTheme.Current.BodySize, anchor, UiTheme.Current.TextMuted);
        ph.Wrap = multiLine;
        ph.RectTransform.Stretch(new RectOffset(16f, 16f, 8f, 8f));
        var t = CreateText(rt.Transform, "Text", "", UiTheme.Current.BodySize, anchor);
        t.Wrap = multiLine;
        t.RectTransform.Stretch(new RectOffset(16f, 16f, 8f, 8f));
        var f = rt.GameObject.AddComponent<InputField>();
        f.TargetGraphic = img;
        f.TextComponent = t;
        f.Placeholder = ph;
        f.MultiLine = multiLine;
        return f;
    }

    /// <summary>
    /// A scroll view: a panel with a masked "Viewport" holding "Content" (anchored to the top, its height up to
    /// the caller) and, for vertical scrolling, a "Scrollbar" on the right.
    /// </summary>
    public static ScrollRect CreateScrollView(Transform parent, string name, bool horizontal = false, bool vertical = true)
    {
        var panel = CreatePanel(parent, name, UiTheme.Current.PanelDeep);
        var rt = panel.RectTransform;
        rt.SizeDelta = new Vector2(400f, 300f);
        var vp = CreateUiObject("Viewport", rt.Transform);
        // An edge with a bar gives up 8 for the margin, the bar's width and a gap of 6. A bar 14
        // wide makes that inset 28 instead of 8.
        vp.Stretch(new RectOffset(8f, vertical ? 8f + UiTheme.Current.ScrollbarWidth + 6f : 8f, 8f, horizontal ? 8f + UiTheme.Current.ScrollbarWidth + 6f : 8f));
        var vpImg = vp.GameObject.AddComponent<Image>();
        // The image gives the mask its shape but is not drawn itself, so the panel's colour shows
        // behind the content.
        vpImg.Color = Color.White;
        vp.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = CreateUiObject("Content", vp.Transform);
        // The content hangs from the viewport's top edge with its pivot in the top left corner, so
        // added height extends downwards. With vertical scrolling its width follows the viewport
        // and 600 is a starting height; when both directions are on, the caller must also widen it
        // to have anything to scroll sideways.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(horizontal && !vertical ? 0f : 1f, 1f);
        content.Pivot = new Vector2(0f, 1f);
        content.SizeDelta = horizontal && !vertical ? new Vector2(800f, 0f) : new Vector2(0f, 600f);
        // Replaces the anchors above for purely horizontal scrolling: the content now follows the
        // viewport's height, and the 800 in its size delta is its width.
        if (horizontal && !vertical) { content.AnchorMin = new Vector2(0f, 0f); content.AnchorMax = new Vector2(0f, 1f); }
        content.AnchoredPosition = Vector2.Zero;
        var sr = rt.GameObject.AddComponent<ScrollRect>();
        sr.Content = content;
        sr.Viewport = vp;
        sr.Horizontal = horizontal;
        sr.Vertical = vertical;
        if (vertical)
        {
            var bar = CreateScrollbar(rt.Transform, "Scrollbar", true);
            bar.RectTransform.AnchorMin = new Vector2(1f, 0f);
            bar.RectTransform.AnchorMax = new Vector2(1f, 1f);
            bar.RectTransform.Pivot = new Vector2(1f, 0.5f);
            // The height delta of -16 leaves 8 free at the top and bottom, and the pivot on the
            // right edge lets the -8 below place the bar 8 inside the panel.
            bar.RectTransform.SizeDelta = new Vector2(UiTheme.Current.ScrollbarWidth, -16f);
            bar.RectTransform.AnchoredPosition = new Vector2(-8f, 0f);
            sr.VerticalScrollbar = bar;
        }
        // Skipped when both directions are on, so there is at most one child called "Scrollbar";
        // sideways scrolling then has no bar.
        if (horizontal && !vertical)
        {
            var bar = CreateScrollbar(rt.Transform, "Scrollbar", false);
            bar.RectTransform.StretchBottom(UiTheme.Current.ScrollbarWidth, 8f, 8f);
            sr.HorizontalScrollbar = bar;
        }
        return sr;
    }

    /// <summary>
    /// A horizontal pager of <paramref name="size"/>: a masked view whose content lays out pages side by side.
    /// Add pages with <see cref="AddPage"/>.
    /// </summary>
    public static ScrollSnap CreatePager(Transform parent, string name, Vector2 size)
    {
        var rt = CreateUiObject(name, parent);
        rt.SizeDelta = size;
        var hit = rt.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        rt.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = CreateUiObject("Content", rt.Transform);
        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 0.5f);
        // Starts with no width at all; AddPage adds the width of each page.
        content.SizeDelta = new Vector2(0f, 0f);
        var hlg = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        // Pages keep the width AddPage gives them, while the layout group stretches their height
        // to the content's.
        hlg.ControlChildWidth = false;
        hlg.ControlChildHeight = true;
        hlg.ChildForceExpandHeight = true;
        var sr = rt.GameObject.AddComponent<ScrollRect>();
        sr.Content = content;
        sr.Viewport = rt;
        sr.Horizontal = true;
        sr.Vertical = false;
        // Without inertia the content does not glide on after a drag is released, which leaves the
        // settling to ScrollSnap.
        sr.Inertia = false;
        // Added last, when the scroll rect beside it already has its content and viewport.
        return rt.GameObject.AddComponent<ScrollSnap>();
    }

    /// <summary>Adds a page as wide as the pager and widens the content to hold it.</summary>
    public static RectTransform AddPage(ScrollSnap pager, string name)
    {
        // Needs a pager built by CreatePager: without a scroll rect or content, the lines below
        // fail on a null reference.
        var sr = pager.GetComponent<ScrollRect>()!;
        var content = sr.Content!;
        // This is the size delta, which equals the real width only while the pager's left and
        // right anchors coincide. Give the pager its final fixed width before adding pages, since
        // existing pages are not resized later.
        float width = pager.GetComponent<RectTransform>()!.SizeDelta.X;
        var page = CreateUiObject(name, content.Transform);
        page.SizeDelta = new Vector2(width, 0f);
        // A running total: with a pager 600 wide, the third page takes the content from 1200 to
        // 1800. Nothing here reduces it, so code that removes a page must take its width off
        // again.
        content.SizeDelta = new Vector2(content.SizeDelta.X + width, content.SizeDelta.Y);
        return page;
    }
}
