namespace Zandori.Engine.Input;

/// <summary>Learns when the pointer leaves its node.</summary>
public interface IPointerExitHandler
{
    /// <summary>Called when this stops being the hovered handler.</summary>
    void OnPointerExit(PointerEvent pointer);
}
