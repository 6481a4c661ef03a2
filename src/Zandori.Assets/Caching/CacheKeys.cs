using System.Security.Cryptography;
using System.Text;

namespace Zandori.Assets.Caching;

/// <summary>Short fingerprints of the installed files an asset was made from, so installing or updating a font or the
/// speech synthesizer makes new files instead of reusing ones made without it.</summary>
internal static class CacheKeys
{
    /// <summary>A short hash of a text: the data an asset shows (a card's name and emoji), so editing it makes a new file.</summary>
    public static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)).AsSpan(0, 4));

    public static string Fingerprint(params string?[] files)
    {
        var text = new StringBuilder();
        foreach (var file in files)
        {
            text.Append(file ?? "-");
            if (file is not null)
            {
                try
                {
                    var info = new FileInfo(file);
                    if (info.Exists)
                    {
                        text.Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    text.Append("|?");
                }
            }

            text.Append('\n');
        }

        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
        return Convert.ToHexStringLower(hash.AsSpan(0, 4));
    }
}
