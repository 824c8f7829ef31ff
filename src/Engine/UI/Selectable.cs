using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;

namespace Pivra.Engine.UI;

/// <summary>Base of pressable controls: interactable flag and the tint of the target graphic while pressed or disabled.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool pressed;

    /// <summary>Whether the control reacts to input.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by state; the object's own graphic when unset.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Tint while pressed.</summary>
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    /// <summary>Tint while not interactable.</summary>
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True while a pointer is held down on the control.</summary>
    public bool IsPressed => pressed;

    /// <inheritdoc />
    public void OnPointerDown(PointerEvent e)
    {
        if (Interactable) pressed = true;
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEvent e) => pressed = false;

    /// <inheritdoc />
    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    /// <inheritdoc />
    protected internal override void OnDisable() => pressed = false;

    /// <inheritdoc />
    protected internal override void LateUpdate()
    {
        if (TargetGraphic != null)
            TargetGraphic.Tint = !Interactable ? DisabledColor : pressed ? PressedColor : Color.White;
    }
}
