namespace Zandori.Engine.Input;

/// <summary>Learns when the pointer comes over its node.</summary>
public interface IPointerEnterHandler
{
    /// <summary>Called when this becomes the hovered handler.</summary>
    void OnPointerEnter(PointerEvent pointer);
}
