using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Game.Shell.Templates;

/// <summary>One entry of a legend: a coloured dot like the lights it explains and what it means beside it.</summary>
public static class LegendRow
{
    /// <summary>Builds the entry in a box of <paramref name="width"/> × <paramref name="height"/> from <paramref name="x"/>; returns its right edge.</summary>
    public static float Dot(Node legend, float x, float width, float height, Color color, string text)
    {
        var item = Ui.Box(legend, "Legend" + text, x, 0, width, height);
        Ui.Panel(Ui.Box(item, "Dot", 0, (height - 26) / 2, 26, 26), color, 13).RaycastTarget = false;
        Ui.Line(Ui.Box(item, "Text", 36, 0, width - 44, height), text, 30, Theme.PaleGold, FontStyle.Bold, Alignment.MiddleLeft);
        return x + width;
    }
}
