/*
 * Builds the loading panel once and returns the pieces that change later. Build sets ten dots on a
 * circle of radius 90 around the centre of the spinner node, so turning that one node turns the
 * whole ring; nothing here animates it. The message starts empty for the caller to fill.
 */
using System.Numerics;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using static Zandori.Game.Shell.Templates.Ui;

namespace Zandori.Game.Shell.Templates;

/// <summary>The loading panel: a shade, a turning ring of gold dots and the message.</summary>
public static class LoadingTemplate
{
    /// <summary>Builds the panel; returns it, its message text and the spinner node.</summary>
    public static (Node Panel, Text Message, Node Spinner) Build(Node parent)
    {
        var panel = Fill(parent, "LoadingPanel");
        Blocker(panel, "Shade", new Color(0x1E, 0x08, 0x0C, 200));
        var spinner = new Node("Spinner", panel);
        spinner.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(0, 860), new Vector2(220, 220));
        const int dots = 10;
        for (var i = 0; i < dots; i++)
        {
            var angle = i * MathF.Tau / dots;
            // Size and alpha both grow with i, which gives the ring a tail: dot 0 is 22 units wide
            // with alpha 60, dot 9 is 43.6 with alpha 231. From i = 11 on, alpha would exceed 255
            // and wrap in the byte cast.
            var size = 22 + (i * 2.4f);
            var dot = new Node("Dot" + i, spinner);
            dot.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(90 * MathF.Cos(angle), 90 * MathF.Sin(angle)), new Vector2(size, size));
            var alpha = (byte)(60 + (i * 19));
            Panel(dot, new Color(Theme.Gold.R, Theme.Gold.G, Theme.Gold.B, alpha), size / 2).RaycastTarget = false;
        }

        var message = Label(Box(panel, "Message", 60, 1010, 960, 120), string.Empty, 50, Theme.Cream, FontStyle.Bold);
        message.Wrap = true;
        return (panel, message, spinner);
    }
}
