using Zandori.Engine.Input;

namespace Zandori.Engine.UI;

/// <summary>A control that raises <see cref="Clicked"/> when tapped while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised on the main thread when the button is clicked.</summary>
    public event Action? Clicked;

    /// <inheritdoc />
    public void OnPointerClick(PointerEvent pointer)
    {
        if (IsInteractable())
        {
            Clicked?.Invoke();
        }
    }
}
