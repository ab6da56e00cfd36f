namespace Ridgerunner.Engine.Ui;

/// <summary>
/// A push button. <see cref="OnClick"/> runs when a pointer is pressed and released on it (or Enter/Space
/// while it has focus); <see cref="OnPress"/> and <see cref="OnRelease"/> run when each pointer goes down on
/// it and lets go (anywhere), so held controls such as pedals work with several fingers at once.
/// A button that is hidden or not interactable does nothing.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent OnClick { get; private set; } = new();
    public UiEvent OnPress { get; private set; } = new();
    public UiEvent OnRelease { get; private set; } = new();

    public override void OnPointerDown(PointerEventData e)
    {
        bool fresh = IsInteractable() && !IsHeldBy(e.PointerId);
        base.OnPointerDown(e);
        if (fresh && IsHeldBy(e.PointerId)) OnPress.Invoke();
    }

    protected override void OnPointerReleased(int pointerId) => OnRelease.Invoke();

    public void OnPointerClick(PointerEventData e) => Press();

    public void OnSubmit() => Press();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        var o = (Button)original;
        OnClick = o.OnClick.Copy();
        OnPress = o.OnPress.Copy();
        OnRelease = o.OnRelease.Copy();
    }
}
