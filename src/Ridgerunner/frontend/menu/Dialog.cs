using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// The menu's one message box: a title, a message in capitals and up to two buttons in one of four styles, with
/// an optional call-back for OK. A second dialog while one is open is ignored, not queued. While it is open the
/// menu does not go back underneath it; Escape and pad B press its cancel button (or OK when that is the only one).
/// </summary>
public class Dialog : Component
{
    public enum eDialogButton { Cancel = 0, Ok = 1, Cancel_Ok = 2, Later_BuyCoins = 3 }

    public delegate void onEventOK();

    public static Dialog? Instance;

    /// <summary>What the cancel button reports: the garage sets it to the text of the car concerned.</summary>
    public static string GAstr = "";

    public Image? DialogPanel;
    public Button? buttonOK, buttonCancel;
    public Text? Title, Message;
    public onEventOK? ProcessOk;

    static Dialog() => StaticState.Register(typeof(Dialog), () => { Instance = null; GAstr = ""; });

    public bool IsOpen => DialogPanel is not null && DialogPanel.GameObject.ActiveInHierarchy;

    protected override void Awake()
    {
        if (Instance is not null && Alive(Instance) && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        DialogPanel?.GameObject.SetActive(false);
        Z3KDR.ignoreEscape = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void ShowDialog(string title, string message, eDialogButton style, onEventOK? onOK)
    {
        if (IsOpen) return;
        if (Title is not null) Title.Value = title;
        if (Message is not null) Message.Value = (message ?? "").ToUpperInvariant();
        if (style == eDialogButton.Later_BuyCoins)
        {
            Show(buttonOK, true);
            Show(buttonCancel, true);
            SetLabel(buttonOK, LocalizedText.Get("menu.buycoins", "Buy Coins").ToUpperInvariant());
            SetLabel(buttonCancel, LocalizedText.Get("common.later", "Later").ToUpperInvariant());
        }
        else
        {
            Show(buttonOK, style != eDialogButton.Cancel);
            Show(buttonCancel, style != eDialogButton.Ok);
        }
        ProcessOk = onOK;
        DialogPanel?.GameObject.SetActive(true);
        Z3KDR.ignoreEscape = true;
    }

    public void OnOK()
    {
        ProcessOk?.Invoke();
        DialogPanel?.GameObject.SetActive(false);
        Z3KDR.ignoreEscape = false;
    }

    public void OnCancel()
    {
        Z3KAnalyticsHelper.LogEvent("Not Enough Coins - Popup Later", GAstr);
        DialogPanel?.GameObject.SetActive(false);
        Z3KDR.ignoreEscape = false;
    }

    /// <summary>Escape: cancel when there is a cancel button, else OK.</summary>
    internal bool OnBack()
    {
        if (!IsOpen) return false;
        if (buttonCancel is not null && buttonCancel.GameObject.ActiveSelf) OnCancel();
        else OnOK();
        return true;
    }

    private static void Show(Button? b, bool on) => b?.GameObject.SetActive(on);

    private static void SetLabel(Button? b, string s)
    {
        var t = b?.Transform.Find("Text")?.GameObject.GetComponent<Text>();
        if (t is null) return;
        if (t.GameObject.GetComponent<LocalizedText>() is { } l) l.Enabled = false;
        t.Value = s;
    }

    /// <summary>Builds the dialog over the menu (hidden until shown).</summary>
    public static Dialog Build(Transform root)
    {
        var popup = MenuUi.Popup(root, "Dialog", new Vector2(760, 360), out var box);
        var panel = box.GameObject.GetComponent<Image>()!;
        var title = UiFactory.CreateTitle(box.Transform, "Title", "", UiStyle.HeadingSize);
        title.RectTransform.StretchTop(60, 20, 20);
        var msg = UiFactory.CreateText(box.Transform, "Message", "", UiStyle.BodySize);
        msg.Wrap = true;
        msg.RectTransform.Stretch(new RectOffset(40, 40, 92, 110));
        var holder = popup.GameObject.AddComponent<DialogHost>();
        var d = holder.GameObject.AddComponent<Dialog>();
        var ok = MenuUi.Button(box.Transform, "buttonOK", "common.ok", "OK", d.OnOK);
        ok.RectTransform.Anchor(TextAnchor.LowerCenter, new Vector2(140, 28), new Vector2(240, 66));
        var cancel = MenuUi.Button(box.Transform, "buttonCancel", "common.close", "CLOSE", d.OnCancel, ButtonLook.Secondary);
        cancel.RectTransform.Anchor(TextAnchor.LowerCenter, new Vector2(-140, 28), new Vector2(240, 66));
        popup.GameObject.GetComponent<NavigationScope>()!.DefaultSelection = ok;
        d.DialogPanel = popup.GameObject.GetComponent<Image>();
        d.buttonOK = ok;
        d.buttonCancel = cancel;
        d.Title = title;
        d.Message = msg;
        _ = panel;
        return d;
    }

    /// <summary>Lets the open dialog take the back key before anything under it.</summary>
    private sealed class DialogHost : Component
    {
        protected override void Awake() =>
            BackKey.Register(() => GameObject.GetComponent<Dialog>()?.OnBack() ?? false, BackKey.ModalPriority, this);
    }
}
