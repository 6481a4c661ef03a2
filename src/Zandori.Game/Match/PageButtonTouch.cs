using Zandori.Engine.Input;
using Zandori.Engine.Scene;

namespace Zandori.Game.Match;

/// <summary>
/// A page button of the game screen acts as soon as a touch lands on it, and again when a held finger slides onto
/// it from elsewhere (the finger can sweep along the row), not when the finger lifts.
/// </summary>
public sealed class PageButtonTouch : Behaviour, IPointerDownHandler, IPointerEnterHandler
{
    public Action? Touched { get; set; }

    public void OnPointerDown(PointerEvent pointer) => Touched?.Invoke();

    public void OnPointerEnter(PointerEvent pointer)
    {
        if (Scene.Input.PointerDown)
        {
            Touched?.Invoke();
        }
    }
}
