/*
 * Builds a static page of sample controls in the constructor, from the header down through four
 * section cards, using the GalleryKit builders. Each Build method receives the node it fills and
 * places children in that node's own coordinates, so a section can move without touching its
 * content. The header and the image strip share one set of generated card sprites. The scene owns
 * the textures behind them and keeps them in a list until Dispose.
 */
using System.Numerics;
using Zandori.Engine.Media;
using Zandori.Engine.Raylib.Hosting;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Shell.Templates;
using static Zandori.Desktop.Scenes.GalleryKit;

namespace Zandori.Desktop.Scenes;

/// <summary>
/// Every control of the engine on one screen, in the lotería colours: panels, images, texts in each face and size with
/// rich tags, buttons, check boxes, a slider, a scrolling list, layout groups and a faded canvas group. It is what
/// <c>./zandori shot</c> photographs by default, to judge fonts and drawing by eye.
/// </summary>
internal sealed class GalleryScene : IDesktopScene
{
    private const string Sample = "¿Está seguro? Lotería ¡Buenas! Contraseña Ñandú";
    private const float Margin = 40;
    /// <summary>
    /// 1080 less 40 on both sides gives 1000. A section body is inset by a further 32 on each side,
    /// which is why the builders below work with Width - 64 = 936.
    /// </summary>
    private const float Width = 1080 - (2 * Margin);

    private readonly List<Texture> textures = [];

    public GalleryScene(RaylibHost host)
    {
        var scene = host.Scene;
        scene.ClearColor = Theme.Paper;
        var root = Fill(scene.Root, "Gallery");
        // ToArray runs the query once, so each accent gets a single texture and the same four
        // sprites serve both the header and the strip.
        var cards = new[] { Theme.DeepRed, Theme.Teal, Theme.DarkRed, Theme.DarkTeal }
            .Select(accent => new Sprite(Keep(host.Device.Media.CreateTexture(160, 240, CardPictures.Card(160, 240, accent)))))
            .ToArray();

        BuildHeader(root, cards[0]);
        // Sections are placed by hand with a gap of 24: this one ends at 244 + 540 = 784 and the
        // next starts at 808. Changing one height means moving every section after it; the last
        // ends at 1666 + 230 = 1896.
        BuildTexts(Section(root, "Texts", "Textos", Margin, 244, Width, 540));
        BuildControls(Section(root, "Controls", "Controles", Margin, 808, Width, 480));
        BuildList(Section(root, "List", "Lista con desplazamiento", Margin, 1312, Width, 330));
        BuildImages(Section(root, "Images", "Imágenes y grupos", Margin, 1666, Width, 230), cards);
    }

    /// <summary>
    /// The textures are created on the host's device, so the scene has to be disposed while the
    /// host is still alive, as PlayCommand does by nesting the two using blocks.
    /// </summary>
    public void Dispose()
    {
        foreach (var texture in textures)
        {
            texture.Dispose();
        }
    }

    /// <summary>
    /// Records the texture for Dispose and hands it back, so that creation and registration fit in
    /// one expression.
    /// </summary>
    private Texture Keep(Texture texture)
    {
        textures.Add(texture);
        return texture;
    }

    private static void BuildHeader(Node root, Sprite card)
    {
        var band = Box(root, "Header", 0, 0, 1080, 220);
        band.AddComponent<Image>().Color = Theme.DeepRed;
        Box(band, "Rule", 0, 212, 1080, 8).AddComponent<Image>().Color = Theme.Gold;
        Label(Box(band, "Title", Margin, 28, 700, 110), "Zandori", 96, Theme.Cream, FontStyle.Bold);
        Label(Box(band, "Subtitle", Margin + 4, 140, 700, 50), "Galería de controles · ¡Buenas!", 34, Theme.PaleGold, FontStyle.Oblique);

        var picture = Box(band, "Card", 890, 110, 110, 165);
        // Box places nodes by their top-left corner. With the pivot moved to the middle, the
        // position below names the card's centre instead: x is 890 + 110 / 2 = 945, and y = 112
        // puts the unrotated card between 29.5 and 194.5, above the gold rule at 212. The tilt
        // then turns it about that centre.
        picture.Rect.Pivot = new Vector2(0.5f, 0.5f);
        picture.Rect.AnchoredPosition = new Vector2(945, 112);
        picture.Rect.Rotation = 8;
        var image = picture.AddComponent<Image>();
        image.Sprite = card;
        image.PreserveAspect = true;
    }

    private static void BuildTexts(Node body)
    {
        // The group sets the width and height of its children, which is why Line creates nodes
        // without giving them a rectangle.
        var stack = body.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 8;
        stack.ControlChildWidth = true;
        stack.ControlChildHeight = true;
        Line(body, Sample, 28, Theme.Ink, FontStyle.Regular);
        Line(body, Sample, 36, Theme.DeepRed, FontStyle.Bold);
        Line(body, Sample, 42, Theme.Teal, FontStyle.Oblique);
        Line(body, Sample, 30, Theme.Muted, FontStyle.BoldOblique);
        // Covers each inline tag once, including a colour with eight digits, whose last two carry
        // the opacity.
        Line(
            body,
            "Etiquetas: <b>negrita</b>, <i>cursiva</i>, <u>subrayado</u>, <color=#137C7A>turquesa</color>, " +
            "<color=#9E1B32AA>roja translúcida</color> y <size=46>grande</size>.",
            32,
            Theme.Ink,
            FontStyle.Regular);
        Line(body, "“Comillas” ‘simples’ – guion — raya… • ñÑáéíóúÁÉÍÓÚüÜ ¿¡ €", 30, Theme.DarkTeal, FontStyle.Regular);
    }

    private static void Line(Node parent, string content, float size, Color color, FontStyle style)
    {
        var node = parent.Scene.CreateNode("Line", parent);
        Label(node, content, size, color, style).RichText = true;
    }

    private static void BuildControls(Node body)
    {
        // The rows of this section are placed by hand within a body 480 - 96 - 24 = 360 high; the
        // fields, the lowest row, end at 284 + 72 = 356. The three buttons and their gaps take 808
        // of the 936 available.
        var buttons = Box(body, "Buttons", 0, 0, Width - 64, 88);
        var row = buttons.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 24;
        row.ChildAlignment = Alignment.MiddleLeft;
        PillButton(buttons, "Play", "¡Lotería!", Theme.DeepRed, Theme.Cream, 280, 88);
        PillButton(buttons, "Join", "Unirse", Theme.Teal, Theme.Cream, 240, 88);
        var closed = PillButton(buttons, "Closed", "Cerrado", Theme.Muted, Theme.Cream, 240, 88);
        closed.Interactable = false;

        var toggles = Box(body, "Toggles", 0, 116, Width - 64, 64);
        var toggleRow = toggles.AddComponent<HorizontalLayoutGroup>();
        toggleRow.Spacing = 40;
        CheckBox(toggles, "Sound", "Sonido", isOn: true, 260);
        CheckBox(toggles, "Vibration", "Vibración", isOn: false, 300);

        // The caption is written out with 16 because the slider sets its starting value without
        // notifying; the handler below only runs on later changes. Keep this number and the
        // slider's last argument equal.
        var label = Label(Box(body, "SliderLabel", 0, 204, 420, 56), "Cartas por tabla: 16", 32, Theme.Ink, FontStyle.Regular, Alignment.MiddleLeft);
        var slider = Slider(body, "Cards", 440, 204, Width - 64 - 440, 4, 25, 16);
        slider.ValueChanged += v => label.Content = $"Cartas por tabla: {v:0}";

        // Two equal fields with a gap of 24: (936 - 24) / 2 = 456, so the second starts at 480 and
        // ends at 936.
        var half = (Width - 64 - 24) / 2;
        Field(body, "Name", 0, 284, half, "Nombre", "María Ñúñez", InputContentType.Standard);
        Field(body, "Password", half + 24, 284, half, "Contraseña", "lotería123", InputContentType.Password);
    }

    private static void BuildList(Node body)
    {
        var viewport = Fill(body, "Viewport");
        viewport.AddComponent<Image>().Color = Theme.Paper;
        viewport.AddComponent<RectMask>();
        var content = viewport.Scene.CreateNode("Content", viewport);
        // Anchored across the top edge with no extra size, the content takes its width from the
        // viewport, while its height comes from the fitter below, which follows the preferred
        // heights of the rows.
        content.Rect.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 0));
        var stack = content.AddComponent<VerticalLayoutGroup>();
        stack.ControlChildWidth = true;
        stack.ControlChildHeight = true;
        stack.ChildForceExpandWidth = true;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        for (var i = 1; i <= 12; i++)
        {
            var rowNode = Row(content, "Room" + i, 76);
            rowNode.AddComponent<Image>().Color = i % 2 == 0 ? Theme.Paper : Theme.Cream;
            Label(Box(rowNode, "Name", 28, 0, 400, 76), $"Mesa {i}", 32, Theme.Ink, FontStyle.Bold, Alignment.MiddleLeft);
            // Made-up but repeatable figures: players run from 2 to 10 and rounds from 1 to 4. Row
            // 1 shows 7 + 2 = 9 players in round 2, row 9 shows 0 + 2 = 2 players.
            Label(Box(rowNode, "Players", 300, 0, 600, 76), $"{(i * 7 % 9) + 2} jugadores · ronda {i % 4 + 1}", 28, Theme.Muted, FontStyle.Regular, Alignment.MiddleRight);
        }

        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        // A fraction of the scrollable range, not a distance. Twelve rows of 76 make 912 against a
        // viewport of 210, so there are 702 to scroll and the list is shown part-way through, with
        // rows cut by the mask.
        scroll.VerticalNormalizedPosition = 0.3f;
    }

    private static void BuildImages(Node body, Sprite[] cards)
    {
        var strip = Box(body, "Cards", 0, 0, 400, 110);
        var grid = strip.AddComponent<GridLayoutGroup>();
        // Four cells and three gaps take 4 * 74 + 3 * 16 = 344, so the cards stay on one row
        // inside the strip's 400. The cell is slightly wider than the 160 by 240 pictures need,
        // and PreserveAspect keeps them from being stretched.
        grid.CellSize = new Vector2(74, 110);
        grid.Spacing = new Vector2(16, 16);
        foreach (var card in cards)
        {
            var node = strip.Scene.CreateNode("Card", strip);
            var image = node.AddComponent<Image>();
            image.Sprite = card;
            image.PreserveAspect = true;
        }

        var faded = Box(body, "Faded", 400, 0, Width - 64 - 400, 110);
        // The opacity is set once on the group and covers both the panel and the caption beneath
        // it, so neither colour needs its own alpha.
        faded.AddComponent<CanvasGroup>().Alpha = 0.5f;

        // Dark ink on a pale panel stays legible when the whole group is faded; light ink would melt into the page.
        Panel(faded, Theme.PaleGold, 24, Theme.DeepRed, 4);
        Label(Fill(faded, "Caption", 20, 0, 20, 0), "Grupo atenuado al 50 %", 30, Theme.DeepRed, FontStyle.Bold, Alignment.MiddleCenter);
    }
}
