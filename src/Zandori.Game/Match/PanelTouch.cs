using Zandori.Engine.Input;
using Zandori.Engine.Scene;

namespace Zandori.Game.Match;

/// <summary>A table panel on the game screen: a touch that begins on it tries to mark it (the screen decides).</summary>
public sealed class PanelTouch : Behaviour, IPointerDownHandler
{
    public Action<PanelTouch, PointerEvent>? Touched { get; set; }

    public int TablePosition { get; set; }

    public int Panel { get; set; }

    public void OnPointerDown(PointerEvent pointer) => Touched?.Invoke(this, pointer);
}
