using Zandori.Engine.Input;
using Zandori.Engine.Scene;

namespace Zandori.Engine.UI;

/// <summary>
/// Base of the interactive controls: an interactable flag (combined with the canvas groups above), hover and press
/// state from the pointer, and a tint of <see cref="TargetGraphic"/> for each state.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool interactable = true;
    private Graphic? targetGraphic;
    private ColorBlock colors = ColorBlock.Default;

    /// <summary>False to ignore the pointer and show the disabled tint.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted by state (usually the control's background); may be null.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            targetGraphic = value;
            ApplyTint();
        }
    }

    /// <summary>The tints per state.</summary>
    public ColorBlock Colors
    {
        get => colors;
        set
        {
            colors = value;
            ApplyTint();
        }
    }

    /// <summary>True while the pointer is over the control.</summary>
    public bool IsHovered { get; private set; }

    /// <summary>True while a press that began on the control is held.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>True when the control and every canvas group above it allow interaction.</summary>
    public bool IsInteractable() => interactable && IsAttached && CanvasGroup.AllowsInteraction(Node);

    /// <inheritdoc />
    public virtual void OnPointerEnter(PointerEvent pointer)
    {
        IsHovered = true;
        ApplyTint();
    }

    /// <inheritdoc />
    public virtual void OnPointerExit(PointerEvent pointer)
    {
        IsHovered = false;
        ApplyTint();
    }

    /// <inheritdoc />
    public virtual void OnPointerDown(PointerEvent pointer)
    {
        IsPressed = IsInteractable();
        ApplyTint();
    }

    /// <inheritdoc />
    public virtual void OnPointerUp(PointerEvent pointer)
    {
        IsPressed = false;
        ApplyTint();
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        targetGraphic ??= Node.GraphicComponent;
        ApplyTint();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
        ApplyTint();
    }

    /// <summary>Sets the target graphic's tint for the current state.</summary>
    protected void ApplyTint()
    {
        if (targetGraphic is null)
        {
            return;
        }

        targetGraphic.StateTint = !IsInteractable() ? colors.Disabled
            : IsPressed ? colors.Pressed
            : IsHovered ? colors.Highlighted
            : colors.Normal;
    }
}
