namespace Pivra.Engine.UI;

/// <summary>
/// An on/off control: a click flips <see cref="IsOn"/>; the graphic (a check mark) shows only while on. In a
/// <see cref="ToggleGroup"/> it is one of exclusive tabs.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;

    /// <summary>Raised with the new value whenever <see cref="IsOn"/> changes.</summary>
    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The graphic shown while on.</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>The exclusive group the toggle belongs to, or null.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Leave(this);
            group = value;
            group?.Join(this);
            if (isOn) group?.TurnOthersOff(this);
        }
    }

    /// <summary>
    /// The state; setting a new value raises <see cref="OnValueChanged"/>. In a group, turning on turns the others
    /// off first, and turning off the only toggle that is on does nothing unless the group allows it.
    /// </summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            if (!value && group != null && !group.MaySwitchOff(this)) return;
            isOn = value;
            ShowGraphic();
            if (value) group?.TurnOthersOff(this);
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/> and without regard to the group.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowGraphic();
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEvent e)
    {
        if (Interactable && IsActiveAndEnabled) IsOn = !IsOn;
    }

    /// <inheritdoc />
    protected internal override void Start() => ShowGraphic();

    /// <inheritdoc />
    protected internal override void OnDestroy() => group?.Leave(this);

    // The group turns a toggle off when another comes on; that is always allowed.
    internal void SwitchOff()
    {
        isOn = false;
        ShowGraphic();
        OnValueChanged.Invoke(false);
    }

    private void ShowGraphic()
    {
        if (Graphic != null) Graphic.Enabled = isOn;
    }
}
