namespace Zandori.Engine.Input;

/// <summary>
/// A control that takes keyboard focus (an input field). While focused it receives every frame's typed characters
/// and key presses. Focus moves with <see cref="InputSystem.SetFocus"/>; a press anywhere outside the focused control
/// takes focus away.
/// </summary>
public interface ITextInputHandler
{
    /// <summary>Called when the control gains focus.</summary>
    void OnFocus();

    /// <summary>Called when the control loses focus (another control, a press elsewhere, deactivation).</summary>
    void OnBlur();

    /// <summary>Called once per frame while focused, when the frame has characters or keys.</summary>
    void OnTextInput(InputSnapshot input);
}
