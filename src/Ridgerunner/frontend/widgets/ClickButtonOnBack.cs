using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// Presses its button when the back key (Escape or pad B) is released, as a tap would: only while its object is
/// shown and the component enabled, and never for a button that cannot be pressed. The key goes through
/// <see cref="BackKey"/>, so one press is one step even when several back buttons are on screen.
/// </summary>
public sealed class ClickButtonOnBack : Component
{
    public Button? btn;
    private int priority = BackKey.PanelPriority;
    private IDisposable? registration;

    /// <summary>Who answers first when several handlers want the key (<see cref="BackKey"/>'s priorities).</summary>
    public int Priority
    {
        get => priority;
        set
        {
            priority = value;
            if (registration is null) return;
            registration.Dispose();
            registration = BackKey.Register(Fire, priority, this);
        }
    }

    protected override void Awake() => registration = BackKey.Register(Fire, priority, this);

    protected override void OnDestroy() => registration?.Dispose();

    private bool Fire()
    {
        if (btn is null || !btn.IsActiveAndEnabled || !btn.Interactable) return false;
        btn.OnClick.Invoke();
        return true;
    }
}

/// <summary>Switches the main menu's back-key button off while its popup is shown, so Escape does not act under it.</summary>
public sealed class Z3KPopup : Component
{
    public ClickButtonOnBack? mainMenuBackHandler;

    protected override void OnEnable() { if (mainMenuBackHandler is not null) mainMenuBackHandler.Enabled = false; }
    protected override void OnDisable() { if (mainMenuBackHandler is not null) mainMenuBackHandler.Enabled = true; }
}

/// <summary>Raises the escape flag of the daily reward while its popup is shown.</summary>
public sealed class ConfirmPopup : Component
{
    protected override void OnEnable() => Z3KDR.ignoreEscape = true;
    protected override void OnDisable() => Z3KDR.ignoreEscape = false;
}
