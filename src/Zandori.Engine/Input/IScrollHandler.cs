namespace Zandori.Engine.Input;

/// <summary>Receives the mouse wheel while the pointer is over its node.</summary>
public interface IScrollHandler
{
    /// <summary>Called with the wheel in PointerEvent.Wheel.</summary>
    void OnScroll(PointerEvent pointer);
}
