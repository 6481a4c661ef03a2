using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zandori.Assets.Decks;

/// <summary>
/// The core of the developer's deck export: turns a folder of card pictures named "&lt;id&gt; &lt;name words&gt;.png"
/// into a deck description. Writing it to the tree (raw JSON at <see cref="ExportedDeck.TreePath"/>, priority 1) is
/// the caller's: the deck creator component and the admin command. Pure file reading; safe on any thread.
/// </summary>
public static class DeckExporter
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Exports the "*.png" files of <paramref name="deckPath"/>.</summary>
    /// <param name="deckPath">The folder; its last path component (trailing separators ignored) names the deck.</param>
    /// <param name="newId">The id source; null for <see cref="Guid.NewGuid"/>.</param>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    /// <exception cref="IOException">The folder cannot be listed.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder cannot be read.</exception>
    public static ExportedDeck Export(string deckPath, Func<Guid>? newId = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(deckPath);
        if (!Directory.Exists(deckPath))
        {
            throw new DirectoryNotFoundException($"Deck folder not found: {deckPath}");
        }

        var id = (newId ?? Guid.NewGuid)().ToString("D");
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(deckPath)));
        var cards = Directory.EnumerateFiles(deckPath, "*.png", SearchOption.TopDirectoryOnly)
            .Select(file => CardFromFileName(Path.GetFileNameWithoutExtension(file)))
            .ToList();
        return new ExportedDeck(id, name, cards, ToJson(id, name, cards));
    }

    /// <summary>
    /// The card a picture's file name (without extension) describes: the text before the first space is the id, the
    /// rest the name, so the name's words keep their order and spacing. A name with no space is all id and no name.
    /// </summary>
    public static ExportedCard CardFromFileName(string fileNameWithoutExtension)
    {
        var space = fileNameWithoutExtension.IndexOf(' ', StringComparison.Ordinal);
        return space < 0
            ? new ExportedCard(fileNameWithoutExtension, "", "")
            : new ExportedCard(fileNameWithoutExtension[..space], fileNameWithoutExtension[(space + 1)..], "");
    }

    /// <summary>The Base64 text (standard alphabet, padded) of a file's bytes.</summary>
    public static string PNGfile_to_base64(string filePath) => Convert.ToBase64String(File.ReadAllBytes(filePath));

    /// <summary>The deck record's JSON: its plain fields in declaration order, the card list as an array of objects.</summary>
    public static string ToJson(string id, string name, IReadOnlyList<ExportedCard> cards)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteString("id", id);
            json.WriteString("name", name);
            json.WriteStartArray("cardList");
            foreach (var card in cards)
            {
                json.WriteStartObject();
                json.WriteString("id", card.Id);
                json.WriteString("name", card.Name);
                json.WriteString("imageBase64", card.ImageBase64);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
