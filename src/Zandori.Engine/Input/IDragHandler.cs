namespace Zandori.Engine.Input;

/// <summary>Receives the pointer's moves while it drags this handler.</summary>
public interface IDragHandler
{
    /// <summary>Called on each frame the pointer moves during a drag.</summary>
    void OnDrag(PointerEvent pointer);
}
