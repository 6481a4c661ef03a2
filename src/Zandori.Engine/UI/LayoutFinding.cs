using Zandori.Engine.Rendering;

namespace Zandori.Engine.UI;

/// <summary>
/// One fault <see cref="LayoutAudit"/> found: the node's path from the scene root, what is wrong, the text when a
/// text is involved, what is drawn (<paramref name="Drawn"/>) and the box it should stay in (<paramref name="Box"/>),
/// both on the canvas; for a collision, <paramref name="Box"/> is the neighbour's, named by <paramref name="Neighbour"/>.
/// </summary>
public readonly record struct LayoutFinding(string Path, LayoutFault Fault, string? Text, Rect Drawn, Rect Box, string? Neighbour = null)
{
    /// <inheritdoc />
    public override string ToString()
    {
        var what = Fault switch
        {
            LayoutFault.TextOverflow => "text overflows its box",
            LayoutFault.RunsIntoNeighbour => $"text runs into its neighbour '{Neighbour}'",
            _ => "drawn outside its parent",
        };
        var text = Text is null ? string.Empty : $" \"{TextCut.Line(Text, 60)}\"";
        var box = Fault == LayoutFault.RunsIntoNeighbour ? "neighbour" : "box";
        return $"{Path}: {what}{text}; drawn {Show(Drawn)}, {box} {Show(Box)}";
    }

    private static string Show(Rect r) => string.Create(
        System.Globalization.CultureInfo.InvariantCulture, $"({r.X:0.#}, {r.Y:0.#}, {r.Width:0.#} x {r.Height:0.#})");
}
