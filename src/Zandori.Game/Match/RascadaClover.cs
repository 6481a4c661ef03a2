using System.Collections;
using System.Numerics;
using Zandori.Engine.Rendering;
using Zandori.Engine.Routines;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Game.Match;

/// <summary>
/// The clover (trébol) drawn near the finger while a rascada is tapped: four leaves, one more per tap, fading out over
/// 1.5 seconds after the last tap. Built once over the game screen; main thread only.
/// </summary>
public sealed class RascadaClover
{
    /// <summary>Seconds the clover takes to fade out.</summary>
    public const float FADE_SECONDS = 1.5f;

    private static readonly Color Leaf = new(0x2E, 0x9E, 0x4F);
    private static readonly Color LeafEdge = new(0x1B, 0x5E, 0x30);
    private readonly Behaviour owner;
    private RoutineHandle? fadeRascadaRoutine;

    public RascadaClover(Node layer, Behaviour owner)
    {
        this.owner = owner;
        rascadaObj = new Node("RascadaTrebol", layer);
        rascadaObj.Rect.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120));

        // Leaves clockwise from the top, each a rounded square turned to point out of the middle.
        Vector2[] offsets = [new(0, -28), new(28, 0), new(0, 28), new(-28, 0)];
        foreach (var offset in offsets)
        {
            var leaf = new Node("Leaf", rascadaObj);
            leaf.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), offset, new Vector2(56, 56));
            leaf.Rect.Rotation = 45;
            var image = leaf.AddComponent<Image>().AsRoundedPanel(Leaf, 22);
            image.OutlineColor = LeafEdge;
            image.OutlineThickness = 4;
            image.RaycastTarget = false;
            rascadaParts.Add(leaf);
        }

        rascadaObj.SetActive(false);
    }

    /// <summary>The clover's node.</summary>
    public Node rascadaObj { get; }

    /// <summary>The leaves in order; leaf i shows from the (i+1)-th tap.</summary>
    public List<Node> rascadaParts { get; } = [];

    /// <summary>Leaves shown now (0 when hidden).</summary>
    public int LeavesShown => rascadaObj.ActiveSelf ? rascadaParts.Count(p => p.ActiveSelf) : 0;

    /// <summary>Shows <paramref name="timesTapped"/> leaves 25 units above <paramref name="canvasPoint"/> and starts the fade again.</summary>
    public void ShowRascadaTrebol(int timesTapped, Vector2 canvasPoint)
    {
        var parent = rascadaObj.Parent!;
        var local = parent.Rect.CanvasToLocal(canvasPoint + new Vector2(0, -25));
        rascadaObj.Rect.AnchoredPosition = local - parent.Rect.LocalRect.Position;
        rascadaObj.SetActive(true);
        for (var i = 0; i < rascadaParts.Count; i++)
        {
            rascadaParts[i].SetActive(i < timesTapped);
            SetAlpha(rascadaParts[i], 1);
        }

        owner.StopRoutine(fadeRascadaRoutine);
        fadeRascadaRoutine = owner.StartRoutine(FadeOutRascadaTrebol());
    }

    /// <summary>Hides the clover at once.</summary>
    public void Hide()
    {
        owner.StopRoutine(fadeRascadaRoutine);
        fadeRascadaRoutine = null;
        rascadaObj.SetActive(false);
    }

    /// <summary>Fades every leaf from opaque to clear over <see cref="FADE_SECONDS"/>, then hides the clover.</summary>
    public IEnumerator FadeOutRascadaTrebol()
    {
        var elapsed = 0f;
        while (elapsed < FADE_SECONDS)
        {
            var alpha = 1 - (elapsed / FADE_SECONDS);
            foreach (var leaf in rascadaParts)
            {
                SetAlpha(leaf, alpha);
            }

            yield return null;
            elapsed += (float)owner.Scene.Clock.DeltaTime;
        }

        rascadaObj.SetActive(false);
    }

    private static void SetAlpha(Node leaf, float alpha)
    {
        var image = leaf.GetComponent<Image>()!;
        image.Color = image.Color with { A = (byte)Math.Round(255 * Math.Clamp(alpha, 0, 1)) };
        image.OutlineColor = image.OutlineColor with { A = image.Color.A };
    }
}
