namespace Zandori.Engine.Input;

/// <summary>Receives the end of a drag (release, or the pointer's target going away).</summary>
public interface IEndDragHandler
{
    /// <summary>Called once, on release.</summary>
    void OnEndDrag(PointerEvent pointer);
}
