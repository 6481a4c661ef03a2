using Zandori.Engine.Rendering;
using Zandori.Game.Shell.Templates;

namespace Zandori.Desktop.Scenes;

/// <summary>
/// Simple card faces drawn pixel by pixel (cream paper, a coloured frame, a sun-like medallion), so the gallery shows
/// textured images without depending on the generated card deck.
/// </summary>
internal static class CardPictures
{
    /// <summary>RGBA pixels of a <paramref name="width"/> x <paramref name="height"/> card in the given accent colour.</summary>
    public static byte[] Card(int width, int height, Color accent)
    {
        var pixels = new byte[width * height * 4];
        var cx = width / 2f;
        var cy = height * 0.45f;
        var radius = width * 0.28f;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = Theme.Cream;
                var edge = Math.Min(Math.Min(x, y), Math.Min(width - 1 - x, height - 1 - y));
                if (edge < 6)
                {
                    c = accent;
                }
                else if (edge < 10)
                {
                    c = Theme.Gold;
                }
                else
                {
                    var d = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));
                    var angle = MathF.Atan2(y - cy, x - cx);
                    var ray = radius * (1.35f + (0.12f * MathF.Cos(angle * 12)));
                    if (d < radius)
                    {
                        c = accent.Lerp(Theme.Gold, d / radius * 0.6f);
                    }
                    else if (d < ray)
                    {
                        c = Theme.Gold;
                    }
                }

                var i = ((y * width) + x) * 4;
                pixels[i] = c.R;
                pixels[i + 1] = c.G;
                pixels[i + 2] = c.B;
                pixels[i + 3] = 255;
            }
        }

        return pixels;
    }
}
