using System.Collections;
using System.Globalization;
using Zandori.Engine.Rendering;
using Zandori.Engine.Routines;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Game.Shell;

/// <summary>
/// The tour of the main window for a new player: one text at a time, a ring around the control it talks about with
/// the rest of the window shaded, and a blinking hint; a touch goes on once the hint is up. Started once by the
/// new-player setup, right after the welcome prompt; never stored. Main thread only.
/// </summary>
public sealed class TutorialTour : ZandoriElement
{
    /// <summary>The tour's texts, in order; text i ≥ 1 talks about point of interest i − 1.</summary>
    public static readonly string[] TutorialTexts =
    [
        "Bienvenido a Zandori!\nLotería Mexicana -BETA -\nTe daremos un pequeño recorrido para que veas todo lo que puedes hacer!",
        "Aquí podrás ver y buscar las mesas creadas por otros jugadores, elige la que más te agrade y entra a jugar!",
        "Crea tu mesa de juego con las reglas que tu quieras y juega con tus amigos o personas de todo el mundo!",
        "Pulsando este mágico botón, llegarás a la mejor mesa del momento o te creará una para que juegues al instante!",
        "Mira quienes son los mejores jugadores del mundo! ¿Estarás en esta lista?",
        "Cambia tu apodo y tu imagen a mostrar! Mira también tus estadísticas de juego!",
        "Edita tus tablas y consigue más! Puedes jugar con hasta 32 tablas en total!",
        "Aquí puedes ver y buscar a tus amigos!",
        "Platica con jugadores de todo el mundo y haz nuevos amigos!",
        "Aquí recibirás notificaciones de solicitud de amistar o invitaciones para jugar!",
        "Estas son tus monedas! No te quedes sin ellas: cada 15 minutos recibes un regalo y en «Monedas gratis» ganas $500 por ver un video.",
    ];

    // Scene fields (set when the scene is built); the panel itself is the main controller's (the back key reads it).
    public Text tutorialText = null!;
    public Text tutorialSubText = null!;
    public Text tutorialStepText = null!;
    public Node tutorialCircleRectT = null!;
    public Node tutorialTextCard = null!;

    /// <summary>The shades above, below, left and right of the ringed control.</summary>
    public List<Node> tutorialShades = [];

    /// <summary>The ten points of interest of the main window, in the order of the texts.</summary>
    public List<Node> tutorialPoiRectTs = [];

    public Color subtextColor;
    public Color subtextColor_alpha;
    public bool isTutorialWaitingTouch;
    public bool isTutorialTouchEnabled;

    private Node Panel => app.mainController.tutorialPanel;

    /// <summary>The text shown now (0 to 10), or −1 while the tour is not running.</summary>
    public int TutorialStep { get; private set; } = -1;

    /// <summary>Runs the tour of the main window (a new player's first session).</summary>
    public IEnumerator TutorialSequence()
    {
        isTutorialWaitingTouch = true;
        isTutorialTouchEnabled = false;
        subtextColor = tutorialSubText.Color.A == 0 ? Templates.Theme.DeepRed : tutorialSubText.Color;
        subtextColor_alpha = subtextColor with { A = 0 };
        tutorialSubText.Color = subtextColor_alpha;

        ShowTutorialText(0);
        tutorialCircleRectT.SetActive(false);
        LightTutorialArea(null);
        tutorialTextCard.Rect.AnchoredPosition = new System.Numerics.Vector2(70, 760);
        Panel.SetActive(true);
        StartRoutine(TutorialShowTouchText());
        for (var i = 1; i < TutorialTexts.Length; i++)
        {
            yield return new WaitUntil(() => !isTutorialWaitingTouch);
            isTutorialWaitingTouch = true;
            tutorialCircleRectT.SetActive(true);
            Tutorial_MoveCircleIndicator(tutorialPoiRectTs[i - 1]);
            ShowTutorialText(i);
            StartRoutine(TutorialShowTouchText());
        }

        yield return new WaitUntil(() => !isTutorialWaitingTouch);
        Panel.SetActive(false);
        TutorialStep = -1;
    }

    /// <summary>The tour panel's touch handler: goes on only once the hint is up.</summary>
    public void Tutorial_TouchToContinue()
    {
        if (!isTutorialTouchEnabled)
        {
            return;
        }

        isTutorialWaitingTouch = false;
        isTutorialTouchEnabled = false;
        tutorialSubText.Color = subtextColor_alpha;
    }

    /// <summary>The blinking hint of one text: touches count after 0.7 s, then it fades in and out until one does.</summary>
    public IEnumerator TutorialShowTouchText()
    {
        yield return new WaitForSeconds(0.7);
        isTutorialTouchEnabled = true;
        var fadeIn = true;
        while (isTutorialTouchEnabled)
        {
            var start = Scene.Clock.Time;
            while (isTutorialTouchEnabled && Scene.Clock.Time - start < 0.5)
            {
                var t = (float)((Scene.Clock.Time - start) / 0.5);
                tutorialSubText.Color = (fadeIn ? subtextColor_alpha : subtextColor).Lerp(fadeIn ? subtextColor : subtextColor_alpha, t);
                yield return null;
            }

            fadeIn = !fadeIn;
        }

        tutorialSubText.Color = subtextColor_alpha;
    }

    /// <summary>Rings <paramref name="item"/> and puts the text card beside it: below a control in the top half, above one lower down.</summary>
    public void Tutorial_MoveCircleIndicator(Node item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var r = item.Rect;
        var local = r.LocalRect;
        var topLeft = r.LocalToCanvas(new System.Numerics.Vector2(local.X, local.Y));
        var bottomRight = r.LocalToCanvas(new System.Numerics.Vector2(local.XMax, local.YMax));
        const float margin = 18;
        tutorialCircleRectT.Rect.Place(
            System.Numerics.Vector2.Zero,
            System.Numerics.Vector2.Zero,
            new System.Numerics.Vector2(topLeft.X - margin, topLeft.Y - margin),
            new System.Numerics.Vector2(bottomRight.X - topLeft.X + (2 * margin), bottomRight.Y - topLeft.Y + (2 * margin)));
        LightTutorialArea(new Rect(topLeft.X - margin, topLeft.Y - margin, bottomRight.X - topLeft.X + (2 * margin), bottomRight.Y - topLeft.Y + (2 * margin)));
        var cardHeight = tutorialTextCard.Rect.SizeDelta.Y;
        var y = topLeft.Y < 900 ? bottomRight.Y + margin + 40 : topLeft.Y - margin - 40 - cardHeight;
        tutorialTextCard.Rect.AnchoredPosition = new System.Numerics.Vector2(70, Math.Clamp(y, 40, 1880 - cardHeight));
    }

    // Places the four shades around the lit area (canvas coordinates); none lit: the top shade covers the canvas.
    private void LightTutorialArea(Rect? lit)
    {
        if (tutorialShades.Count < 4)
        {
            return;
        }

        var r = lit ?? new Rect(0, 1920, 1080, 0);
        Rect[] parts =
        [
            new(0, 0, 1080, r.Y),
            new(0, r.YMax, 1080, 1920 - r.YMax),
            new(0, r.Y, r.X, r.Height),
            new(r.XMax, r.Y, 1080 - r.XMax, r.Height),
        ];
        for (var i = 0; i < 4; i++)
        {
            var p = parts[i];
            tutorialShades[i].Rect.Place(
                System.Numerics.Vector2.Zero,
                System.Numerics.Vector2.Zero,
                new System.Numerics.Vector2(p.X, p.Y),
                new System.Numerics.Vector2(Math.Max(0, p.Width), Math.Max(0, p.Height)));
        }
    }

    private void ShowTutorialText(int index)
    {
        TutorialStep = index;
        tutorialText.Content = TutorialTexts[index];
        tutorialStepText.Content = (index + 1).ToString(CultureInfo.InvariantCulture) + " / " + TutorialTexts.Length.ToString(CultureInfo.InvariantCulture);
    }
}
