namespace Zandori.Engine.Input;

/// <summary>Receives the release of a press that went to it, wherever the pointer is then.</summary>
public interface IPointerUpHandler
{
    /// <summary>Called on the frame the button goes up.</summary>
    void OnPointerUp(PointerEvent pointer);
}
