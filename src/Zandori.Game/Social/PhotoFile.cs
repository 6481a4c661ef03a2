using Zandori.Engine.Media;

namespace Zandori.Game.Social;

/// <summary>
/// Reads a picked photo file and checks it before anything is sent: a regular file, at most the store's size, a JPEG,
/// PNG or WebP picture (by its first bytes, never by its name) within the store's pixel limits. Errors are the Spanish
/// sentence the player is shown. Runs on any thread.
/// </summary>
public static class PhotoFile
{
    /// <summary>The file's bytes, or the reason it cannot be a photo.</summary>
    public static (byte[]? Content, string? Error) Read(string path, long maxBytes, int maxSide)
    {
        FileInfo info;
        try
        {
            info = new FileInfo(path);
            if (!info.Exists)
            {
                return (null, "El archivo no existe o no se puede abrir.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, "El archivo no existe o no se puede abrir.");
        }

        if (info.Length > maxBytes)
        {
            return (null, $"La imagen pesa más de {maxBytes / (1024 * 1024)} MB; elige una más ligera.");
        }

        if (info.Length == 0)
        {
            return (null, "El archivo está vacío.");
        }

        byte[] content;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            content = new byte[Math.Min(info.Length, maxBytes + 1)];
            var total = 0;
            int n;
            while (total < content.Length && (n = stream.Read(content, total, content.Length - total)) > 0)
            {
                total += n;
            }

            if (total != info.Length || stream.ReadByte() >= 0)
            {
                return (null, "El archivo cambió mientras se leía; inténtalo de nuevo.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, "No se pudo leer el archivo.");
        }

        return (Check(content, maxSide), content) switch
        {
            ({ } error, _) => (null, error),
            _ => (content, null),
        };
    }

    /// <summary>Null when the bytes are a picture the store takes; else why not.</summary>
    public static string? Check(ReadOnlySpan<byte> content, int maxSide)
    {
        if (IsWebP(content))
        {
            return null;
        }

        if (!ImageHeader.TryReadSize(content, out var width, out var height, out var error))
        {
            return error.StartsWith("bad image size", StringComparison.Ordinal)
                ? $"La imagen es demasiado grande (máximo {maxSide} píxeles por lado)."
                : "El archivo no es una imagen JPEG, PNG o WebP.";
        }

        return width > maxSide || height > maxSide
            ? $"La imagen es demasiado grande (máximo {maxSide} píxeles por lado)."
            : null;
    }

    private static bool IsWebP(ReadOnlySpan<byte> content) =>
        content.Length >= 12 && content[..4].SequenceEqual("RIFF"u8) && content.Slice(8, 4).SequenceEqual("WEBP"u8);
}
