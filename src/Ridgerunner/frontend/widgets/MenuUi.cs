using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>Small builders the menu screens share: localized labels and buttons, full-screen layers and popups.</summary>
public static class MenuUi
{
    /// <summary>A screen canvas that keeps the whole 1280 × 720 frame at any window size.</summary>
    public static Canvas Canvas(string name, int sortOrder = 0)
    {
        var canvas = UiFactory.CreateCanvas(name, sortOrder);
        canvas.ScaleMode = CanvasScaleMode.Expand;
        return canvas;
    }

    /// <summary>A label showing a text id in the player's language.</summary>
    public static Text Label(Transform parent, string name, string id, string fallback, float size = UiStyle.BodySize,
        TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, Func<string, string>? format = null)
    {
        var t = UiFactory.CreateText(parent, name, "", size, align, color);
        LocalizedText.Bind(t, id, fallback, format);
        return t;
    }

    /// <summary>A big title line in the player's language.</summary>
    public static Text Title(Transform parent, string name, string id, string fallback, float size = UiStyle.TitleSize)
    {
        var t = UiFactory.CreateTitle(parent, name, "", size);
        LocalizedText.Bind(t, id, fallback);
        return t;
    }

    /// <summary>A button whose label is a text id in the player's language.</summary>
    public static Button Button(Transform parent, string name, string id, string fallback, Action onClick,
        ButtonLook look = ButtonLook.Primary, Func<string, string>? format = null)
    {
        var b = UiFactory.CreateButton(parent, name, "", look);
        LocalizedText.Bind(b.Transform.Find("Text")!.GameObject.GetComponent<Text>()!, id, fallback, format ?? Upper);
        b.OnClick.AddListener(() => onClick());
        return b;
    }

    public static string Upper(string s) => s.ToUpperInvariant();

    /// <summary>An object covering its parent, for panels and layers.</summary>
    public static RectTransform Layer(Transform parent, string name)
    {
        var rt = UiFactory.CreateUiObject(name, parent);
        rt.Stretch();
        return rt;
    }

    /// <summary>
    /// A modal popup: a dimmed full-screen backdrop that takes the pointer, and a centred box. Keyboard and pad focus
    /// stay inside while it is shown. Returns the popup's root; the box is its child "Box".
    /// </summary>
    public static RectTransform Popup(Transform parent, string name, Vector2 size, out RectTransform box)
    {
        var root = Layer(parent, name);
        var dim = root.GameObject.AddComponent<Image>();
        dim.Color = UiStyle.Dim;
        var scope = root.GameObject.AddComponent<NavigationScope>();
        scope.Modal = true;
        var panel = UiFactory.CreatePanel(root.Transform, "Box");
        panel.RectTransform.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, size);
        box = panel.RectTransform;
        return root;
    }

    /// <summary>Makes a button the one Escape and pad B press while its object is shown.</summary>
    public static ClickButtonOnBack PressOnBack(Button b, int priority)
    {
        var c = b.GameObject.AddComponent<ClickButtonOnBack>();
        c.btn = b;
        c.Priority = priority;
        return c;
    }
}
