namespace Zandori.Engine.Input;

/// <summary>Receives the press of the pointer on its node (or a descendant without a nearer handler).</summary>
public interface IPointerDownHandler
{
    /// <summary>Called on the frame the button goes down.</summary>
    void OnPointerDown(PointerEvent pointer);
}
