using System.Collections;
using System.Numerics;
using Zandori.Engine.Routines;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Game.Match;

/// <summary>
/// The game screen's page change: the new page's tables and their chip layer slide in together from one side. They
/// move by the same offset, so a chip dropped on a panel mid-slide stays on that panel; a new page change first puts
/// the previous slide's nodes at home. Main thread only.
/// </summary>
public sealed class TablesPageSlide : Behaviour
{
    public const float SECONDS = 0.1f;

    private readonly Dictionary<Node, Vector2> homes = [];
    private RoutineHandle? running;

    public bool IsSliding => running is { IsDone: false };

    /// <summary>Slides <paramref name="nodes"/> to their home positions from <paramref name="offsetX"/> to the side.</summary>
    public void Slide(IReadOnlyList<Node> nodes, float offsetX)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        StopRoutine(running);
        running = null;
        foreach (var (node, home) in homes)
        {
            if (!node.IsDestroyed)
            {
                node.Rect.AnchoredPosition = home;
            }
        }

        foreach (var n in nodes)
        {
            homes.TryAdd(n, n.Rect.AnchoredPosition);
        }

        if (IsActiveAndEnabled)
        {
            running = StartRoutine(Run([.. nodes], offsetX));
        }
    }

    private IEnumerator Run(List<Node> nodes, float offsetX) => Tween.Float(Scene.Clock, offsetX, 0, SECONDS, x =>
    {
        foreach (var n in nodes.Where(n => !n.IsDestroyed))
        {
            n.Rect.AnchoredPosition = homes[n] + new Vector2(x, 0);
        }
    }, Ease.Linear);
}
