using System.Numerics;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Game.Match;

/// <summary>
/// A shower of paper confetti over its node for a few seconds of engine time: <see cref="Play"/> throws the pieces
/// from above the top edge; each falls, sways and turns, and is put away once it passes the bottom edge, so none is
/// ever drawn outside the node. The pieces are made once and reused. Main thread only.
/// </summary>
public sealed class Confetti : Behaviour
{
    /// <summary>How many pieces one shower throws.</summary>
    public const int PIECES = 48;

    private static readonly Color[] Colors =
    [
        new(0xE8, 0xB3, 0x3C), new(0x13, 0x7C, 0x7A), new(0xC6, 0x28, 0x3C), new(0xFF, 0xF4, 0xDC), new(0xE9, 0x1E, 0x63), new(0x8B, 0xC3, 0x4A),
    ];

    private readonly List<(Node Node, Vector2 Start, float Speed, float Sway, float Phase, float Spin)> pieces = [];
    private Random random = new(0);
    private double startedAt = double.NaN;

    /// <summary>True while pieces are falling.</summary>
    public bool Falling => !double.IsNaN(startedAt);

    /// <summary>Throws a new shower; the pieces' paths follow <paramref name="seed"/>.</summary>
    public void Play(int seed)
    {
        random = new Random(seed);
        var size = Node.Rect.LocalRect.Size;
        if (pieces.Count == 0)
        {
            for (var i = 0; i < PIECES; i++)
            {
                var piece = new Node("Confetti" + i, Node);
                piece.AddComponent<Image>().RaycastTarget = false;
                pieces.Add((piece, Vector2.Zero, 0, 0, 0, 0));
            }
        }

        for (var i = 0; i < pieces.Count; i++)
        {
            var node = pieces[i].Node;
            var width = 12 + random.Next(10);
            node.Rect.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, width * 1.6f));
            node.GetComponent<Image>()!.Color = Colors[i % Colors.Length];
            // Staggered starts: each piece begins above the top edge, higher the later it falls in.
            var start = new Vector2((float)(random.NextDouble() * size.X), -40 - (float)(random.NextDouble() * size.Y * 0.6));
            pieces[i] = (node, start, 520 + random.Next(380), 20 + random.Next(40), (float)(random.NextDouble() * MathF.Tau), 90 + random.Next(360));
            node.SetActive(false);
        }

        startedAt = Scene.Clock.Time;
    }

    protected override void Update()
    {
        if (double.IsNaN(startedAt))
        {
            return;
        }

        var t = (float)(Scene.Clock.Time - startedAt);
        var size = Node.Rect.LocalRect.Size;
        var falling = false;
        foreach (var (node, start, speed, sway, phase, spin) in pieces)
        {
            var y = start.Y + (speed * t);
            var half = node.Rect.SizeDelta.Y;
            var x = start.X + (sway * MathF.Sin(phase + (t * 3)));
            var inside = y - half >= 0 && y + half <= size.Y && x - half >= 0 && x + half <= size.X;
            falling |= y - half <= size.Y;
            node.SetActive(inside);
            if (inside)
            {
                node.Rect.AnchoredPosition = new Vector2(x, y);
                node.Rect.Rotation = spin * t;
            }
        }

        if (!falling)
        {
            startedAt = double.NaN;
        }
    }
}
