using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// Presses the one button of a screen or popup on Enter, Space or pad A, so a keyboard or pad player need not
/// first move the focus onto it. A button already focused from the keyboard is pressed by the event system
/// instead, so one key press is never two clicks.
/// </summary>
public sealed class SubmitOnKey : Component
{
    public Button? btn;

    public static SubmitOnKey Add(Button b)
    {
        var s = b.GameObject.AddComponent<SubmitOnKey>();
        s.btn = b;
        return s;
    }

    protected override void Update()
    {
        if (btn is null || !btn.IsActiveAndEnabled || !btn.Interactable) return;
        bool pressed = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Space)
                       || Input.GetGamepadButtonDownAny(GamepadButton.South);
        if (!pressed || EventSystem.ClickHandledThisFrame) return;
        var es = EventSystem.Current;
        if (es is not null && es.FocusFromKeyboard && es.CurrentSelectedGameObject is not null) return;
        btn.OnClick.Invoke();
    }
}
