using System.Numerics;
using Zandori.Engine.Scene;

namespace Zandori.Game.Shell;

/// <summary>
/// Slides the background pattern diagonally from <see cref="initPos"/> to <see cref="endPos"/> once every
/// <see cref="moveTime"/> seconds and jumps back; only while the moving panel's grandparent is shown.
/// </summary>
public sealed class ScrollBackgroundComponent : Behaviour
{
    public Node movingPanelsRectT = null!;
    public Vector2 initPos = new(-1620, -1175);
    public Vector2 endPos = new(1620, 1200);
    public float moveTime = 15f;
    public float currentTime;

    /// <inheritdoc />
    protected override void Update()
    {
        var grandparent = movingPanelsRectT.Parent?.Parent;
        if (grandparent is null || !grandparent.ActiveInHierarchy)
        {
            return;
        }

        if (currentTime < moveTime)
        {
            movingPanelsRectT.Rect.AnchoredPosition = Vector2.Lerp(initPos, endPos, currentTime / moveTime);
            currentTime += Scene.Clock.DeltaTime;
        }
        else
        {
            currentTime = 0;
            movingPanelsRectT.Rect.AnchoredPosition = initPos;
        }
    }
}
