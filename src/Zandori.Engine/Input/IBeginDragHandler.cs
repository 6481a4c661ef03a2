namespace Zandori.Engine.Input;

/// <summary>Receives the start of a drag: the pointer moved past the drag threshold while pressed.</summary>
public interface IBeginDragHandler
{
    /// <summary>Called once, before the first drag event.</summary>
    void OnBeginDrag(PointerEvent pointer);
}
