namespace Zandori.Engine.Input;

/// <summary>Receives a click: press and release over the same handler, not turned into someone else's drag.</summary>
public interface IPointerClickHandler
{
    /// <summary>Called on release, after the up event.</summary>
    void OnPointerClick(PointerEvent pointer);
}
