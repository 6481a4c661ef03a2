/*
 * Builds one dialog that serves for messages, confirmations and questions with input. Build
 * creates the texts, both inputs and both buttons, and gives them to the PromptComponent, along
 * with the images to recolour and the colours to choose from. What a given prompt shows, and in
 * which colour, is decided there and not here.
 */
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using static Zandori.Game.Shell.Templates.Ui;

namespace Zandori.Game.Shell.Templates;

/// <summary>The prompt dialog: a shade over everything and a card with a coloured band, texts, inputs and buttons.</summary>
public static class PromptTemplate
{
    /// <summary>Builds the dialog (hidden) and fills the prompt component's scene fields.</summary>
    public static Node Build(Node parent, PromptComponent prompt)
    {
        var panel = Fill(parent, "PromptPanel");
        Blocker(panel, "Shade", Theme.Shade);
        var card = Box(panel, "Card", 80, 600, 920, 700);
        Shadow(card, 56, 16);
        Panel(card, Theme.Cream, 56, Theme.PaleGold, 5);
        var band = Box(card, "Band", 0, 0, 920, 190);
        var bandImage = Panel(band, Theme.DeepRed, 56);
        // Squares off the lower corners of the rounded band. It is kept as a separate image
        // because it must be recoloured together with the band.
        var bandBottom = Panel(Box(card, "BandBottom", 0, 130, 920, 60), Theme.DeepRed);
        Panel(Box(card, "BandRule", 0, 186, 920, 8), Theme.Gold);
        // Two lines fit the band above its rule; a longer title ends with "…" rather than running under the rule.
        prompt.titleText = Label(Box(band, "Title", 40, 20, 840, 150), string.Empty, 54, Color.White, FontStyle.Bold);
        prompt.titleText.Overflow = TextOverflow.Ellipsis;

        prompt.messageText = Label(Box(card, "Message", 60, 220, 800, 280), string.Empty, 42, Theme.Ink);
        prompt.messageText.Wrap = true;
        prompt.messageText.Overflow = TextOverflow.Ellipsis;
        // The inputs lie over the lower part of the message area, which runs from 220 to 500, so a
        // long message and an input do not fit together.
        prompt.passwordInput = Field(card, "PasswordInput", 80, 290, 760, 120, "Contraseña de la mesa", InputContentType.Password);
        prompt.othersInput = Field(card, "OthersInput", 80, 420, 760, 110, string.Empty, InputContentType.Standard);

        var row = Box(card, "Buttons", 40, 520, 840, 140);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 40;
        layout.ChildAlignment = Alignment.MiddleCenter;
        var cancel = PillButton(row, "CancelButton", "CANCELAR", Theme.Paper, Theme.Muted, 0, 0, 360, 130, 44);
        var cancelImage = cancel.Node.GetComponent<Image>()!;
        cancelImage.OutlineColor = Theme.Muted;
        cancelImage.OutlineThickness = 4;
        var accept = PillButton(row, "AcceptButton", "ACEPTAR", Theme.DeepRed, Color.White, 0, 0, 360, 130, 44);
        // The row places its children by these preferred sizes. Two buttons and the spacing take
        // 360 + 40 + 360 = 760 of the 840 units.
        foreach (var button in new[] { cancel, accept })
        {
            var element = button.Node.AddComponent<LayoutElement>();
            element.PreferredWidth = 360;
            element.PreferredHeight = 130;
        }

        // Accept comes first here although cancel was added to the row first, so an index in this
        // array is not the position on screen.
        prompt.buttons = [accept, cancel];
        prompt.colorChangeImages = [bandImage, bandBottom, accept.Node.GetComponent<Image>()!];
        prompt.promptColors = Theme.PromptColors;
        return panel;
    }
}
