/*
 * Lays out the login screen and wires it to two components. Build works from back to front: it
 * gives the scroller the moving node that BuildPattern returns, lets BuildTitle add the static
 * heading, then puts the controls on a card and stores them in the LoginController's fields. It
 * attaches no click handlers. Label texts are looked up during Build, so the labels must be ready
 * before the call. The window starts with the choice panel showing and the e-mail form hidden.
 */
using System.Numerics;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Account;
using static Zandori.Game.Shell.Templates.Ui;

namespace Zandori.Game.Shell.Templates;

/// <summary>The login window: the sliding lotería background, the title, the choice panel and the e-mail form.</summary>
public static class LoginWindowTemplate
{
    /// <summary>Builds the window under <paramref name="parent"/> and fills the controller's scene fields.</summary>
    public static Node Build(Node parent, LoginController login, ScrollBackgroundComponent scroller, LanguageController labels)
    {
        var window = Fill(parent, "LoginWindow");
        Panel(window, Theme.DeepRed);
        // The background goes in before the title and the card so that they are drawn over it. The
        // scroller gets only the inner moving node, while the frame that masks it stays still.
        scroller.movingPanelsRectT = BuildPattern(window);

        BuildTitle(window);

        var card = Box(window, "Card", 70, 760, 940, 860);
        Shadow(card, 56, 14);
        Panel(card, Theme.Cream, 56, Theme.Gold, 6);
        var accent = Box(card, "Accent", 370, -34, 200, 68);
        Overhang.On(Panel(accent, Theme.Gold, 34).Node, "the greeting tab sits on the card's top edge");
        Label(Fill(accent, "Text"), "¡Buenas!", 34, Theme.DarkRed, FontStyle.BoldOblique);

        login.instructionsText = Label(Box(card, "Instructions", 60, 60, 820, 110), labels.Get("login01"), 44, Theme.Ink, FontStyle.Bold);

        // This panel and the e-mail form below fill nearly the same area of the card, so only one
        // should be active at a time. The form is switched off at the end of Build, which leaves
        // this one as the starting view.
        var choice = Fill(card, "LoginTypePanel", 0, 190, 0, 0);
        login.loginTypePanel = choice;
        login.googleButton = PillButton(choice, "GoogleButton", "Entrar con Google", Color.White, Theme.Ink, 90, 40, 760, 140, 48);
        // PillButton has already put an Image on the button's node; the outline is set on that
        // one. Without it the next line would throw.
        var googleImage = login.googleButton.Node.GetComponent<Image>()!;
        googleImage.OutlineColor = Theme.Teal;
        googleImage.OutlineThickness = 5;
        var g = Box(login.googleButton.Node, "Mark", 34, 30, 80, 80);
        Panel(g, Theme.Teal, 40);
        Label(Fill(g, "G"), "G", 52, Color.White, FontStyle.Bold);
        login.emailChoiceButton = PillButton(choice, "EmailButton", "Entrar con correo", Theme.DeepRed, Theme.Cream, 90, 220, 760, 140, 48);
        Label(Box(choice, "Hint", 60, 420, 820, 160), "Con tu correo puedes crear una cuenta nueva\no entrar a la que ya tienes.", 34, Theme.Muted, FontStyle.Oblique);

        var form = Fill(card, "EmailLoginPanel", 0, 180, 0, 0);
        login.emailLoginPanel = form;
        login.emailInput = Field(form, "EmailInput", 80, 10, 780, 120, labels.Get("login02"), InputContentType.Standard);
        var passwordParent = Box(form, "PasswordParent", 80, 160, 780, 120);
        login.passwordInput = Field(passwordParent, "PasswordInput", 0, 0, 780, 120, labels.Get("login03"), InputContentType.Password);

        login.playButtonPanel = Box(form, "PlayButtonPanel", 80, 320, 780, 140);
        login.playButton = PillButton(login.playButtonPanel, "PlayButton", labels.Get("login04"), Theme.Gold, Theme.DarkRed, 0, 0, 780, 140, 60);
        // The send panel covers exactly the same rectangle as the play panel, so the two buttons
        // take turns in one place. The panel itself stays active and only the button inside starts
        // hidden; showing it later means activating the button's node and hiding the play button.
        login.forgotPassSendEmailButtonPanel = Box(form, "SendEmailPanel", 80, 320, 780, 140);
        login.sendEmailButton = PillButton(login.forgotPassSendEmailButtonPanel, "SendEmailButton", labels.Get("login05"), Theme.Teal, Theme.Cream, 0, 0, 780, 140, 52);
        login.forgotPassSendEmailButtonPanel.SetActive(true);
        login.sendEmailButton.Node.SetActive(false);

        var (forgot, forgotText) = LinkButton(form, "ForgotPass", labels.Get("login06"), Theme.Teal, 160, 490, 620, 80, 38);
        login.forgotPassButton = forgot;
        login.forgotPassText = forgotText;
        var (back, _) = LinkButton(form, "Back", "← Otras formas de entrar", Theme.Muted, 160, 580, 620, 70, 32);
        login.backToChoiceButton = back;
        form.SetActive(false);
        return window;
    }

    private static void BuildTitle(Node window)
    {
        var title = Box(window, "Title", 0, 200, 1080, 200);
        Overhang.On(Label(Box(title, "Shadow", 6, 8, 1080, 200), "Zandori", 180, new Color(0x3A, 0x05, 0x10, 160), FontStyle.Bold).Node, "a drop shadow falls below and right of the title");
        Label(Fill(title, "Text"), "Zandori", 180, Theme.Gold, FontStyle.Bold);
        var rule = Box(window, "Rule", 240, 420, 600, 8);
        Panel(rule, Theme.Gold, 4);
        Label(Box(window, "Subtitle", 0, 446, 1080, 80), "Lotería Mexicana en línea", 52, Theme.Cream, FontStyle.Oblique);

        var cards = Box(window, "Cards", 0, 528, 1080, 200);
        string[] numbers = ["7", "23", "54"];
        for (var i = 0; i < numbers.Length; i++)
        {
            var card = new Node("Card" + i, cards);
            // Positions are offsets from the centre of the row, with y growing downwards. Card 0
            // sits at (-150, 6) turned by -10 degrees, card 1 at (0, -10) upright, card 2 at (150,
            // 6) turned by 10, so the middle card stands 16 units higher than its neighbours.
            card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 150, i == 1 ? -10 : 6), new Vector2(110, 160));
            card.Rect.Rotation = (i - 1) * 10;
            Panel(card, Theme.Cream, 14, Theme.Gold, 5);
            Label(Fill(card, "Number", 0, 10, 0, 10), numbers[i], 64, i == 1 ? Theme.Teal : Theme.DeepRed, FontStyle.Bold);
        }
    }

    // A grid of gold diamonds and dots, large enough to cover the screen wherever the scroller puts it. The period
    // divides the scroller's travel, so the jump back to the start is invisible.
    private static Node BuildPattern(Node window)
    {
        var frame = Fill(window, "Background");
        frame.AddComponent<RectMask>();
        var moving = new Node("MovingPanel", frame);
        const float width = 4320;
        const float height = 4320;
        moving.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-1620, -1175), new Vector2(width, height));
        const float stepX = 270;
        const float stepY = 237.5f;
        var diamond = new Color(0xE8, 0xB3, 0x3C, 38);
        var dot = new Color(0xFB, 0xF3, 0xE4, 26);
        var row = 0;
        // Rows start half a step in, at y = 118.75, and run to 4156.25, which makes 18 rows. Odd
        // rows are shifted by half a column, so the pattern repeats every 270 units across but
        // only every two rows, 475 units, down. Changing a step changes that period, and the
        // scroller's travel must still be a whole multiple of it.
        for (var y = stepY / 2; y < height; y += stepY, row++)
        {
            var offset = row % 2 == 0 ? 0 : stepX / 2;
            for (var x = (stepX / 2) + offset; x < width; x += stepX)
            {
                var d = Box(moving, "D", x - 36, y - 36, 72, 72);
                // Moving the pivot to the middle makes the square turn about its own centre, but
                // it also changes what the position refers to. The position is therefore set again
                // to the centre (x, y) instead of the corner given to Box.
                d.Rect.Pivot = new Vector2(0.5f, 0.5f);
                d.Rect.AnchoredPosition = new Vector2(x, y);
                d.Rect.Rotation = 45;
                Panel(d, diamond, 12).RaycastTarget = false;
                var p = Box(moving, "P", x + (stepX / 2) - 9, y - 9, 18, 18);
                Panel(p, dot, 9).RaycastTarget = false;
            }
        }

        return moving;
    }
}
