using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// The game's own drawing of the native dialogs: an alert with one button, a confirm with two, a wait
/// dialog with a moving spinner, and a toast along the bottom. Alerts and confirms are modal: a dimmed
/// backdrop catches the pointer, focus stays on their buttons (arrows, d-pad, Enter, pad A) and the back
/// key (Escape, pad B) closes an alert or cancels a confirm. While only the wait dialog is up the back key
/// is swallowed, so nothing underneath reacts. Requests made while a dialog is open wait their turn.
/// Everything lives on one canvas above the screens (below an open drop-down list), kept across scene loads.
/// </summary>
public sealed class UiDialogs : INativeDialogs
{
    public const int SortOrder = 25000;
    public const float ToastSeconds = 2.5f;
    public const float PanelWidth = 620f;

    private sealed record Request(NativeDialogKind Kind, string Title, string Message, string Yes, string No,
        Action<string>? OnButton, Action? OnCancel);

    private readonly Queue<Request> queue = new();
    private readonly Queue<string> toasts = new();
    private Request? open;
    private DialogHost? host;
    private string waitTitle = "", waitMessage = "";
    private bool waitOpen;

    /// <summary>Makes this the game's dialog service.</summary>
    public static UiDialogs Install()
    {
        var d = new UiDialogs();
        NativeDialogs.Service = d;
        return d;
    }

    /// <summary>The kind of modal dialog shown now (alert or confirm), or null.</summary>
    public NativeDialogKind? OpenKind => open?.Kind;
    public bool IsWaitOpen => waitOpen;
    public string? ToastShown => host is not null && EngineObject.Alive(host) && host.ToastRoot.GameObject.ActiveSelf ? host.ToastText.Value : null;
    public int Queued => queue.Count;

    public void ShowAlert(string title, string message, string button) =>
        Enqueue(new Request(NativeDialogKind.Alert, title ?? "", message ?? "", string.IsNullOrEmpty(button) ? "OK" : button, "", null, null));

    public void ShowConfirm(string title, string message, string yes, string no, Action<string>? onButton, Action? onCancel) =>
        Enqueue(new Request(NativeDialogKind.Confirm, title ?? "", message ?? "", yes ?? "", no ?? "", onButton, onCancel));

    public void ShowProgress(string title, string message)
    {
        waitTitle = title ?? "";
        waitMessage = message ?? "";
        waitOpen = true;
        Refresh();
    }

    public void HideProgress()
    {
        waitOpen = false;
        Refresh();
    }

    public void ShowToast(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        toasts.Enqueue(text);
        Host().NextToast();
    }

    private void Enqueue(Request r)
    {
        queue.Enqueue(r);
        if (open is null) ShowNext();
    }

    private void ShowNext()
    {
        open = queue.Count > 0 ? queue.Dequeue() : null;
        Refresh();
    }

    /// <summary>A button of the open dialog was pressed.</summary>
    private void Press(string text)
    {
        var r = open;
        if (r is null) return;
        open = null;
        if (r.Kind == NativeDialogKind.Confirm) Run(() => r.OnButton?.Invoke(text));
        ShowNext();
    }

    /// <summary>
    /// Takes down every dialog without running its callbacks: the open one, the queued ones, the wait dialog
    /// and pending toasts. For tools that move between screens on their own (the screen tour), so one screen's
    /// dialog is not pictured over the next.
    /// </summary>
    public void CloseAll()
    {
        queue.Clear();
        toasts.Clear();
        open = null;
        waitOpen = false;
        Refresh();
        if (host is not null && EngineObject.Alive(host)) host.ToastRoot.GameObject.SetActive(false);
    }

    /// <summary>The back key: an alert closes, a confirm is cancelled, a wait dialog swallows it.</summary>
    internal bool Back()
    {
        var r = open;
        if (r is not null)
        {
            open = null;
            if (r.Kind == NativeDialogKind.Confirm) Run(() => r.OnCancel?.Invoke());
            ShowNext();
            return true;
        }
        return waitOpen;
    }

    private static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"dialog callback failed: {e}"); }
    }

    internal string? TakeToast() => toasts.Count > 0 ? toasts.Dequeue() : null;

    private DialogHost Host()
    {
        if (host is not null && EngineObject.Alive(host)) return host;
        var canvas = UiFactory.CreateCanvas("Dialogs", SortOrder);
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        host = canvas.GameObject.AddComponent<DialogHost>();
        host.Build(this);
        return host;
    }

    private void Refresh()
    {
        if (open is null && !waitOpen && (host is null || !EngineObject.Alive(host))) return;
        var h = Host();
        h.ShowWait(waitOpen, waitTitle, waitMessage);
        if (open is null) h.HideModal();
        else h.ShowModal(open.Kind, open.Title, open.Message, open.Yes, open.No, Press);
    }

    /// <summary>The drawn part: built once, reused for every dialog.</summary>
    internal sealed class DialogHost : Component
    {
        private UiDialogs owner = null!;
        internal RectTransform ModalRoot = null!, WaitRoot = null!, ToastRoot = null!;
        internal Text Title = null!, Message = null!, WaitTitle = null!, WaitMessage = null!, ToastText = null!;
        internal Button Primary = null!, Secondary = null!;
        private Text primaryLabel = null!, secondaryLabel = null!;
        private NavigationScope modalScope = null!;
        private LayoutElement messageLimit = null!;
        private RectTransform modalPanel = null!;
        private readonly Image[] dots = new Image[3];
        private float toastLeft;
        private Action<string>? press;

        internal void Build(UiDialogs dialogs)
        {
            owner = dialogs;
            var root = Transform;

            WaitRoot = Layer(root, "Wait");
            var waitScope = WaitRoot.GameObject.AddComponent<NavigationScope>();
            waitScope.Modal = true;
            var waitPanel = Panel(WaitRoot, 440f);
            WaitTitle = Label(waitPanel, "Title", UiStyle.HeadingSize, true);
            WaitMessage = Label(waitPanel, "Message", UiStyle.BodySize, false);
            var spinner = UiFactory.CreateUiObject("Spinner", waitPanel.Transform);
            spinner.GameObject.AddComponent<LayoutElement>().PreferredHeight = 24f;
            var row = spinner.GameObject.AddComponent<HorizontalLayoutGroup>();
            row.Spacing = 14f;
            row.ChildAlignment = TextAnchor.MiddleCenter;
            for (int i = 0; i < dots.Length; i++)
            {
                dots[i] = UiFactory.CreateImage(spinner.Transform, $"Dot{i + 1}", UiSprites.Circle, UiStyle.Accent);
                dots[i].RectTransform.SizeDelta = new Vector2(16f, 16f);
            }

            ModalRoot = Layer(root, "Modal");
            modalScope = ModalRoot.GameObject.AddComponent<NavigationScope>();
            modalScope.Modal = true;
            modalScope.RestoreFocus = true;
            var panel = Panel(ModalRoot, PanelWidth);
            Title = Label(panel, "Title", UiStyle.HeadingSize, true);
            Message = Label(panel, "Message", UiStyle.BodySize, false);
            messageLimit = Message.GameObject.AddComponent<LayoutElement>();
            modalPanel = panel;
            var buttons = UiFactory.CreateUiObject("Buttons", panel.Transform);
            buttons.GameObject.AddComponent<LayoutElement>().PreferredHeight = UiStyle.SmallButtonHeight + 8f;
            var hlg = buttons.GameObject.AddComponent<HorizontalLayoutGroup>();
            hlg.Spacing = UiStyle.Spacing;
            hlg.ControlChildWidth = true;
            hlg.ControlChildHeight = true;
            hlg.ChildForceExpandWidth = true;
            hlg.ChildForceExpandHeight = true;
            hlg.Padding = new RectOffset(0f, 0f, 8f, 0f);
            Secondary = UiFactory.CreateButton(buttons.Transform, "Secondary", "", ButtonLook.Secondary);
            Primary = UiFactory.CreateButton(buttons.Transform, "Primary", "", ButtonLook.Primary);
            primaryLabel = Primary.GetComponentInChildren<Text>(includeInactive: true)!;
            secondaryLabel = Secondary.GetComponentInChildren<Text>(includeInactive: true)!;
            Primary.OnClick.AddListener(() => press?.Invoke(primaryLabel.Value));
            Secondary.OnClick.AddListener(() => press?.Invoke(secondaryLabel.Value));

            ToastRoot = UiFactory.CreateUiObject("Toast", root);
            ToastRoot.Anchor(TextAnchor.LowerCenter, new Vector2(0f, 60f), new Vector2(640f, 56f));
            var toastBg = ToastRoot.GameObject.AddComponent<Image>();
            toastBg.Color = new Color(0.02f, 0.04f, 0.08f, 0.88f);
            toastBg.CornerRadius = 28f;
            toastBg.RaycastTarget = false;
            var fit = ToastRoot.GameObject.AddComponent<ContentSizeFitter>();
            fit.VerticalFit = FitMode.PreferredSize;
            var toastLayout = ToastRoot.GameObject.AddComponent<VerticalLayoutGroup>();
            toastLayout.Padding = new RectOffset(24f, 24f, 12f, 12f);
            toastLayout.ControlChildWidth = true;
            toastLayout.ControlChildHeight = true;
            toastLayout.ChildForceExpandWidth = true;
            ToastText = Label(ToastRoot, "Text", UiStyle.SmallSize, false);

            WaitRoot.GameObject.SetActive(false);
            ModalRoot.GameObject.SetActive(false);
            ToastRoot.GameObject.SetActive(false);
            BackKey.Register(() => owner.Back(), BackKey.ModalPriority + 50, this);
        }

        private static RectTransform Layer(Transform root, string name)
        {
            var layer = UiFactory.CreateUiObject(name, root);
            layer.Stretch();
            var blocker = UiFactory.CreateUiObject("Blocker", layer.Transform);
            blocker.Stretch();
            var dim = blocker.GameObject.AddComponent<Image>();
            dim.Color = UiStyle.Dim;
            dim.RaycastTarget = true; // catches clicks meant for the screen underneath
            return layer;
        }

        private static RectTransform Panel(RectTransform layer, float width)
        {
            var img = UiFactory.CreatePanel(layer.Transform, "Panel", UiStyle.Panel);
            var rt = img.RectTransform;
            rt.Anchor(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(width, 200f));
            var v = rt.GameObject.AddComponent<VerticalLayoutGroup>();
            v.Padding = new RectOffset(32f, 32f, 28f, 28f);
            v.Spacing = 14f;
            v.ControlChildWidth = true;
            v.ControlChildHeight = true;
            v.ChildForceExpandWidth = true;
            rt.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            return rt;
        }

        private static Text Label(RectTransform parent, string name, float size, bool bold)
        {
            var t = UiFactory.CreateText(parent.Transform, name, "", size, TextAnchor.MiddleCenter, bold ? UiStyle.Text : UiStyle.TextMuted);
            t.Bold = bold;
            t.Wrap = true;
            return t;
        }

        internal void ShowWait(bool on, string title, string message)
        {
            WaitTitle.Value = title;
            WaitTitle.GameObject.SetActive(title.Length > 0);
            WaitMessage.Value = message;
            WaitMessage.GameObject.SetActive(message.Length > 0);
            if (WaitRoot.GameObject.ActiveSelf != on) WaitRoot.GameObject.SetActive(on);
        }

        internal void ShowModal(NativeDialogKind kind, string title, string message, string yes, string no, Action<string> onPress)
        {
            press = onPress;
            Title.Value = title;
            Title.GameObject.SetActive(title.Length > 0);
            Message.Value = message;
            Message.GameObject.SetActive(message.Length > 0);
            primaryLabel.Value = yes;
            bool two = kind == NativeDialogKind.Confirm;
            secondaryLabel.Value = no;
            Secondary.GameObject.SetActive(two);
            // On a question the safe answer is focused first; Enter on an alert just closes it.
            modalScope.DefaultSelection = two ? Secondary : Primary;
            // Re-showing restarts the scope so the new dialog's default takes focus.
            if (ModalRoot.GameObject.ActiveSelf) ModalRoot.GameObject.SetActive(false);
            ModalRoot.GameObject.SetActive(true);
            FitToScreen();
        }

        /// <summary>
        /// Keeps the panel inside the window: narrower on a narrow window, and a message too long for the
        /// height left over shrinks its type and ends in an ellipsis rather than pushing the buttons off screen.
        /// </summary>
        private void FitToScreen()
        {
            var size = GetComponent<Canvas>()!.Size;
            float width = MathF.Min(PanelWidth, size.X - 40f);
            if (MathF.Abs(modalPanel.SizeDelta.X - width) > 0.5f) modalPanel.SizeDelta = new Vector2(width, modalPanel.SizeDelta.Y);
            float inner = width - 64f;
            float title = Title.GameObject.ActiveSelf ? Title.PreferredHeightFor(inner) + 14f : 0f;
            float room = size.Y - 48f - 56f - title - 14f - (UiStyle.SmallButtonHeight + 8f);
            float wanted = Message.PreferredHeightFor(inner);
            bool tooTall = wanted > room;
            Message.BestFit = tooTall;
            Message.MinSize = 14f;
            Message.MaxSize = UiStyle.BodySize;
            Message.Ellipsis = tooTall;
            messageLimit.PreferredHeight = tooTall ? MathF.Max(40f, room) : -1f;
        }

        internal void HideModal()
        {
            press = null;
            if (ModalRoot.GameObject.ActiveSelf) ModalRoot.GameObject.SetActive(false);
        }

        internal void NextToast()
        {
            if (ToastRoot.GameObject.ActiveSelf) return;
            var t = owner.TakeToast();
            if (t is null) return;
            ToastText.Value = t;
            toastLeft = ToastSeconds;
            ToastRoot.GameObject.SetActive(true);
        }

        protected override void Update()
        {
            float dt = Time.UnscaledDeltaTime;
            if (ModalRoot.GameObject.ActiveSelf) FitToScreen();
            if (WaitRoot.GameObject.ActiveSelf)
            {
                // Three dots pulse one after another: the game is busy, not stuck.
                float phase = Time.UnscaledTime * 2.4f;
                for (int i = 0; i < dots.Length; i++)
                {
                    float k = 0.5f + 0.5f * MathF.Sin(phase - i * 0.9f);
                    dots[i].Color = Color.Lerp(UiStyle.PanelEdge, UiStyle.Accent, k);
                }
            }
            if (ToastRoot.GameObject.ActiveSelf)
            {
                toastLeft -= dt;
                if (toastLeft <= 0f)
                {
                    ToastRoot.GameObject.SetActive(false);
                    NextToast();
                }
            }
        }
    }
}
