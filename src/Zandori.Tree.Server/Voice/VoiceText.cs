using System.Text;

namespace Zandori.Tree.Server.Voice;

/// <summary>Cleans text a client sends (names, lines): one line, no control characters, cut whole.</summary>
internal static class VoiceText
{
    public static string Clean(string text, int maxLength)
    {
        var clean = new StringBuilder(Math.Min(text.Length, maxLength));
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsControl(rune))
            {
                continue;
            }

            if (clean.Length + rune.Utf16SequenceLength > maxLength)
            {
                break;
            }

            clean.Append(rune.ToString());
        }

        return clean.ToString().Trim();
    }
}
