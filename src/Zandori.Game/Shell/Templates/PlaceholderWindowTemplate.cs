using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using static Zandori.Game.Shell.Templates.Ui;

namespace Zandori.Game.Shell.Templates;

/// <summary>A window of a screen built later: the node the state machine and the back key show and hide.</summary>
public static class PlaceholderWindowTemplate
{
    /// <summary>A hidden full-screen window named <paramref name="name"/> with a title.</summary>
    public static Node Build(Node parent, string name, string title)
    {
        var window = Fill(parent, name);
        Panel(window, Theme.Paper);
        Panel(Box(window, "Band", 0, 0, 1080, 220), Theme.DeepRed);
        Label(Box(window, "Title", 0, 60, 1080, 100), title, 64, Theme.Cream, FontStyle.Bold);
        Label(Box(window, "Soon", 0, 860, 1080, 120), "Próximamente", 60, Theme.Muted, FontStyle.Oblique);
        window.SetActive(false);
        return window;
    }
}
