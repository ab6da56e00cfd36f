namespace Ridgerunner.Engine.Ui;

/// <summary>
/// An on/off switch. <see cref="Graphic"/> (the checkmark) shows while it is on. Setting <see cref="IsOn"/>
/// from code also runs <see cref="OnValueChanged"/>; <see cref="SetIsOnWithoutNotify"/> does not.
/// In a <see cref="ToggleGroup"/> at most one toggle is on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOn;
    private ToggleGroup? group;

    public Graphic? Graphic { get; set; }
    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? Group
    {
        get => group is not null && group.IsAlive ? group : null;
        set
        {
            group?.Unregister(this);
            group = value;
            if (group is not null && IsActiveAndEnabled) group.Register(this);
            if (group is not null && isOn) group.NotifyOn(this);
        }
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) { UpdateGraphic(); return; }
        var g = Group;
        // A group that must keep one toggle on refuses to switch off its current one.
        if (!value && g is not null && !g.AllowSwitchOff && g.IsOnlyOn(this) && IsActiveAndEnabled) return;
        isOn = value;
        if (value) g?.NotifyOn(this);
        UpdateGraphic();
        if (notify) OnValueChanged.Invoke(isOn);
    }

    private void UpdateGraphic()
    {
        if (Graphic is not null && Graphic.IsAlive) Graphic.ownerAlpha = isOn ? 1f : 0f;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (group is not null && group.IsAlive) group.Register(this);
        UpdateGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        group?.Unregister(this);
    }

    public void OnPointerClick(PointerEventData e) => Flip();
    public void OnSubmit() => Flip();

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !isOn;
    }

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        OnValueChanged = ((Toggle)original).OnValueChanged.Copy();
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsAlive && t.IsOn);

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in toggles) if (!ReferenceEquals(o, t) && o.IsAlive && o.IsOn) return false;
        return true;
    }

    internal void NotifyOn(Toggle on)
    {
        foreach (var o in toggles.ToArray())
            if (!ReferenceEquals(o, on) && o.IsAlive && o.IsOn)
            {
                // Switching the others off may not be refused by the keep-one rule.
                bool keep = AllowSwitchOff;
                AllowSwitchOff = true;
                o.IsOn = false;
                AllowSwitchOff = keep;
            }
    }

    public void SetAllTogglesOff()
    {
        bool keep = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in toggles.ToArray()) if (t.IsAlive) t.IsOn = false;
        AllowSwitchOff = keep;
    }

    protected override void OnCloned(Component original) => toggles.Clear();
}
