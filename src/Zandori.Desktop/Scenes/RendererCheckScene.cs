using System.Numerics;
using Zandori.Engine.Input;
using Zandori.Engine.Media;
using Zandori.Engine.Raylib.Hosting;
using Zandori.Engine.Rendering;

namespace Zandori.Desktop.Scenes;

/// <summary>
/// Draws straight into the draw list, without the scene graph: every command kind, every face, rotation, nested
/// clips and a generated texture. It shows at a glance whether the renderer itself is right.
/// </summary>
internal sealed class RendererCheckScene : IDesktopScene
{
    private const string Sample = "¿Está seguro? Lotería ¡Buenas! Contraseña Ñandú";

    private readonly ITextMeasurer measurer;
    private readonly Texture checker;
    private float time;

    public RendererCheckScene(RaylibHost host)
    {
        measurer = host.TextMeasurer;
        checker = host.Media.CreateTexture(64, 64, Checker(64));
    }

    public void Frame(float deltaSeconds, InputSnapshot input, DrawList list)
    {
        time += deltaSeconds;
        list.Clear();
        list.ClearColor = Palette.Cream;
        list.AddRoundedRect(new Rect(40, 40, 1000, 300), 40, Palette.DeepRed);
        list.AddRoundedRectOutline(new Rect(40, 40, 1000, 300), 40, 8, Palette.Gold);
        Text(list, "Zandori", 80, 70, FontStyle.Bold, 96, Palette.Cream, false);
        Text(list, Sample, 80, 210, FontStyle.Regular, 34, Palette.Gold, false);

        var y = 380f;
        foreach (var (style, size) in new[] { (FontStyle.Regular, 28f), (FontStyle.Bold, 36f), (FontStyle.Oblique, 44f), (FontStyle.BoldOblique, 22f), (FontStyle.Regular, 56f) })
        {
            Text(list, Sample, 40, y, style, size, Palette.Ink, style == FontStyle.Oblique);
            y += measurer.LineHeight(style, size) + 16;
        }

        Text(list, "“Comillas” ‘simples’ – guion — raya… • ñÑáéíóúÁÉÍÓÚüÜ¿¡ €", 40, y, FontStyle.Regular, 34, Palette.Teal, false);
        y += 80;

        list.PushClip(new Rect(40, y, 500, 300));
        list.AddQuad(new Rect(0, y, 1080, 300), Palette.Teal);
        list.PushClip(new Rect(140, y + 50, 300, 200));
        list.AddTexturedQuad(new Rect(40, y, 600, 600), checker, new Rect(0, 0, 64, 64), Color.White);
        list.PopClip();
        Text(list, "Recortado a la caja", 60, y + 250, FontStyle.Bold, 40, Palette.Cream, false);
        list.PopClip();

        var card = new Rect(700, y + 20, 200, 280);
        var angle = 12 + (MathF.Sin(time * 2) * 6);
        list.AddRoundedRect(card, 24, Palette.Gold, angle, card.Center);
        list.AddRoundedRectOutline(card, 24, 6, Palette.DeepRed, angle, card.Center);
        Text(list, "La Dama", card.X + 30, card.Y + 110, FontStyle.Bold, 36, Palette.DeepRed, false, angle, card.Center);
    }

    public void Dispose() => checker.Dispose();

    private void Text(
        DrawList list, string text, float x, float y, FontStyle style, float size, Color color, bool underline, float rotation = 0, Vector2 origin = default)
    {
        var box = new Rect(x, y, measurer.MeasureWidth(text, style, size), measurer.LineHeight(style, size));
        list.AddText(text, box, style, size, color, underline, rotation, origin);
    }

    private static byte[] Checker(int size)
    {
        var pixels = new byte[size * size * 4];
        for (var i = 0; i < size * size; i++)
        {
            var dark = ((i % size / 8) + (i / size / 8)) % 2 == 0;
            var c = dark ? Palette.DeepRed : Palette.Cream;
            pixels[(i * 4) + 0] = c.R;
            pixels[(i * 4) + 1] = c.G;
            pixels[(i * 4) + 2] = c.B;
            pixels[(i * 4) + 3] = 255;
        }

        return pixels;
    }
}
