/*
 * Shows one modal notice at a time for a message and its link. Show closes any live notice, builds
 * the canvas through StandinUi, wires the buttons and the back key to the new component, and only
 * then stores it in the static field behind Current. Open follows the link and then closes; Close
 * clears that field and destroys the canvas object.
 */
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Services;

/// <summary>
/// The in-game notice for a push notification with a link: its message, an Open button that takes the player
/// to the link, and Close. Nothing is opened unless the player asks.
/// </summary>
public sealed class PushNotice : Component
{
    /// <summary>
    /// 20000 - 10 gives 19990, so an overlay created at the default order, such as an advert, sorts
    /// above the notice.
    /// </summary>
    public const int SortOrder = StandinUi.OverlaySortOrder - 10;

    private string url = "";
    private static PushNotice? current;

    static PushNotice()
    {
        EngineLoop.Resetting += () => current = null;
    }

    /// <summary>The notice on screen, if any.</summary>
    public static PushNotice? Current => current.Alive() ? current : null;

    public string Url => url;

    public static PushNotice Show(string message, string url)
    {
        Current?.Close();
        var (canvas, panel) = StandinUi.CreateModal("PushNotice", new Vector2(760f, 340f), SortOrder);
        var notice = canvas.GameObject.AddComponent<PushNotice>();
        notice.url = url;
        var title = UiFactory.CreateTitle(panel.Transform, "Title", "Notification", UiTheme.Current.HeadingSize);
        title.RectTransform.StretchTop(60f, 24f, 20f);
        var text = UiFactory.CreateText(panel.Transform, "Message", string.IsNullOrWhiteSpace(message) ? "A link was sent to you." : message);
        text.Wrap = true;
        text.RectTransform.StretchTop(120f, 32f, 96f);
        var host = Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.Host : "";
        var where = UiFactory.CreateText(panel.Transform, "Link", host, UiTheme.Current.SmallSize, TextAnchor.MiddleCenter, UiTheme.Current.TextMuted);
        where.RectTransform.StretchTop(32f, 32f, 216f);
        var open = UiFactory.CreateButton(panel.Transform, "Open", "Open");
        open.RectTransform.Anchor(TextAnchor.LowerRight, new Vector2(-32f, 24f), new Vector2(UiTheme.Current.ButtonWidth, UiTheme.Current.ButtonHeight));
        open.OnClick.AddListener(notice.Open);
        var close = UiFactory.CreateButton(panel.Transform, "Close", "Close", ButtonLook.Secondary);
        close.RectTransform.Anchor(TextAnchor.LowerLeft, new Vector2(32f, 24f), new Vector2(UiTheme.Current.ButtonWidth, UiTheme.Current.ButtonHeight));
        close.OnClick.AddListener(notice.Close);
        StandinUi.FocusFirst(canvas, close);
        // Returning true consumes the press. The advert overlay registers at ModalPriority + 10, a
        // higher value than this one.
        BackKey.Register(() =>
        {
            notice.Close();
            return true;
        }, BackKey.ModalPriority, notice);
        current = notice;
        return notice;
    }

    public void Open()
    {
        ServiceLinks.Open(url);
        Close();
    }

    public void Close()
    {
        // The check keeps a notice that is no longer the current one from clearing its successor's
        // reference.
        if (current == this) current = null;
        Destroy(GameObject);
    }
}
