/*
 * Shows two fixed test pictures drawn by the same graphic class: a sheet of shapes, text and a
 * texture, and a gold card turned by 12 degrees. The constructor creates the checker texture,
 * lends it to the sheet and keeps ownership, so Dispose releases it. Both graphics get the scene's
 * text measurer, because text boxes and row spacing are computed from it. Nothing loads later, so
 * the interface's default of being ready at once holds.
 */
using Zandori.Engine.Media;
using Zandori.Engine.Raylib.Hosting;
using Zandori.Engine.Rendering;
using Zandori.Engine.UI;
using Zandori.Game.Shell.Templates;

namespace Zandori.Desktop.Scenes;

/// <summary>
/// One node whose graphic draws every kind of command in every face, a texture and a turned card, without any
/// control: it shows at a glance whether the renderer itself is right.
/// </summary>
internal sealed class RendererCheckScene : IDesktopScene
{
    private readonly Texture checker;

    public RendererCheckScene(RaylibHost host)
    {
        var scene = host.Scene;
        scene.ClearColor = Theme.Cream;
        checker = host.Device.Media.CreateTexture(64, 64, Checker(64));
        var node = scene.CreateNode("RendererCheck");
        node.Rect.Stretch();
        var graphic = node.AddComponent<RendererCheckGraphic>();
        graphic.Measurer = scene.TextMeasurer;
        graphic.Checker = checker;

        var card = scene.CreateNode("Card");
        card.Rect.Place(new(0, 0), new(0.5f, 0.5f), new(800, 1500), new(220, 300));
        card.Rect.Rotation = 12;
        var cardGraphic = card.AddComponent<RendererCheckGraphic>();
        cardGraphic.Measurer = scene.TextMeasurer;
        cardGraphic.AsCard = true;
    }

    public void Dispose() => checker.Dispose();

    /// <summary>
    /// Fills four bytes per pixel, red, green, blue and full alpha, row by row from index 0.
    /// </summary>
    private static byte[] Checker(int size)
    {
        var pixels = new byte[size * size * 4];
        for (var i = 0; i < size * size; i++)
        {
            // Squares are 8 pixels wide and the parity of column plus row picks the colour. With
            // size 64, pixel 0 is dark, pixel 8 (column 1, row 0) is cream, and pixel 520 (column
            // 1, row 1) is dark again.
            var dark = ((i % size / 8) + (i / size / 8)) % 2 == 0;
            var c = dark ? Theme.DeepRed : Theme.Cream;
            pixels[(i * 4) + 0] = c.R;
            pixels[(i * 4) + 1] = c.G;
            pixels[(i * 4) + 2] = c.B;
            pixels[(i * 4) + 3] = 255;
        }

        return pixels;
    }

    private sealed class RendererCheckGraphic : Graphic
    {
        private const string Sample = "¿Está seguro? Lotería ¡Buenas! Contraseña Ñandú";

        /// <summary>
        /// The approximate measurer lets Draw work even when none is assigned, with estimated
        /// widths.
        /// </summary>
        public ITextMeasurer Measurer { get; set; } = new ApproximateTextMeasurer();

        public Texture? Checker { get; set; }

        public bool AsCard { get; set; }

        protected override void Draw(in DrawContext context)
        {
            // The card is a separate picture, so it returns before the sheet's fixed coordinates
            // are used.
            if (AsCard)
            {
                context.RoundedRect(context.Bounds, 24, Theme.Gold);
                context.RoundedRectOutline(context.Bounds, 24, 6, Theme.DeepRed);
                Text(context, "La Dama", 30, 126, FontStyle.Bold, 36, Theme.DeepRed, false);
                return;
            }

            context.RoundedRect(new Rect(40, 40, 1000, 300), 40, Theme.DeepRed);
            context.RoundedRectOutline(new Rect(40, 40, 1000, 300), 40, 8, Theme.Gold);
            Text(context, "Zandori", 80, 70, FontStyle.Bold, 96, Theme.Cream, false);
            Text(context, Sample, 80, 210, FontStyle.Regular, 34, Theme.Gold, false);
            var y = 380f;
            // Every face at a size where the sample still fits the canvas, and one large size for the glyphs' detail.
            foreach (var (text, style, size) in new[]
            {
                (Sample, FontStyle.Regular, 28f), (Sample, FontStyle.Bold, 34f), (Sample, FontStyle.Oblique, 36f), (Sample, FontStyle.BoldOblique, 22f),
                ("Lotería ¡Buenas! Ñandú", FontStyle.Regular, 64f),
            })
            {
                Text(context, text, 40, y, style, size, Theme.Ink, style == FontStyle.Oblique);
                // Rows advance by their own measured height plus a gap of 16, so mixed sizes don't
                // overlap: a line height of 40 moves y from 380 to 436.
                y += Measurer.LineHeight(style, size) + 16;
            }

            Text(context, "“Comillas” ‘simples’ – guion — raya… • ñÑáéíóúÁÉÍÓÚüÜ¿¡ €", 40, y, FontStyle.Regular, 34, Theme.Teal, false);
            context.Quad(new Rect(40, 1300, 500, 300), Theme.Teal);
            if (Checker is not null)
            {
                // The source is the whole 64 by 64 texture, stretched to 300 by 200, so each
                // 8-pixel square appears 37.5 wide and 25 high.
                context.TexturedQuad(new Rect(140, 1350, 300, 200), Checker, new Rect(0, 0, 64, 64), Color.White);
            }
        }

        private void Text(in DrawContext context, string text, float x, float y, FontStyle style, float size, Color color, bool underline)
        {
            // Measured with the same text, style and size as the drawing below, so a measurer that
            // disagrees with the renderer shows up as text that doesn't fit its box.
            var box = new Rect(x, y, Measurer.MeasureWidth(text, style, size), Measurer.LineHeight(style, size));
            context.Text(text, box, style, size, color, underline);
        }
    }
}
