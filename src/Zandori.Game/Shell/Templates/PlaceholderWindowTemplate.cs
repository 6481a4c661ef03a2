using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using static Zandori.Game.Shell.Templates.Ui;

namespace Zandori.Game.Shell.Templates;

/// <summary>
/// The stand-in for a window this build cannot show (the table editor without card pictures): the node the state
/// machine and the back key look at. Its menu tile is disabled, so it never opens.
/// </summary>
public static class PlaceholderWindowTemplate
{
    /// <summary>A hidden full-screen window named <paramref name="name"/> with a title.</summary>
    public static Node Build(Node parent, string name, string title)
    {
        var window = Fill(parent, name);
        Panel(window, Theme.Paper);
        Panel(Box(window, "Band", 0, 0, 1080, 220), Theme.DeepRed);
        Label(Box(window, "Title", 0, 60, 1080, 100), title, 64, Theme.Cream, FontStyle.Bold);
        window.SetActive(false);
        return window;
    }
}
