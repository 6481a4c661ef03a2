/*
 * Checks how a folder of card pictures becomes a deck record and its JSON text. Export is run on
 * temporary folders, while ToJson, CardFromFileName and PNGfile_to_base64 are also called alone to
 * pin their exact output. Expected JSON is compared as text where field order and escaping matter,
 * and parsed where the generated id differs on each run.
 */
using System.Text.Json;
using Zandori.Assets.Decks;

namespace Zandori.Assets.Tests.Decks;

public sealed class DeckExporterTests
{
    /// <summary>
    /// Passed in place of a generated id so that the whole JSON text can be compared.
    /// </summary>
    private static readonly Guid FixedId = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e");

    [Fact]
    public void Exporting_two_pictures_gives_a_deck_named_after_the_folder_with_empty_images()
    {
        using var root = new TempFolder();
        var deckFolder = Path.Combine(root.Path, "Tradicional");
        Directory.CreateDirectory(deckFolder);
        // These bytes are no real PNG: the export must go by the file name, without decoding the
        // picture. The text file beside them must be left out.
        File.WriteAllBytes(Path.Combine(deckFolder, "01 El Gallo.png"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(deckFolder, "02 La Dama.png"), [4, 5, 6]);
        File.WriteAllText(Path.Combine(deckFolder, "notas.txt"), "not a card");

        var deck = DeckExporter.Export(deckFolder);

        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", deck.Id);
        Assert.Equal("Decks/" + deck.Id, deck.TreePath);
        using var json = JsonDocument.Parse(deck.Json);
        var root0 = json.RootElement;
        Assert.Equal(["id", "name", "cardList"], root0.EnumerateObject().Select(p => p.Name));
        Assert.Equal(deck.Id, root0.GetProperty("id").GetString());
        Assert.Equal("Tradicional", root0.GetProperty("name").GetString());
        // Sorted by id first, so the test does not depend on the order in which the folder was
        // listed. The image text must be empty although both files have content.
        var cards = root0.GetProperty("cardList").EnumerateArray()
            .Select(c => (c.GetProperty("id").GetString(), c.GetProperty("name").GetString(), c.GetProperty("imageBase64").GetString()))
            .OrderBy(c => c.Item1, StringComparer.Ordinal)
            .ToArray();
        Assert.Equal([("01", "El Gallo", ""), ("02", "La Dama", "")], cards);
    }

    [Fact]
    public void Deck_json_has_the_record_fields_in_order_and_keeps_accents_readable()
    {
        var json = DeckExporter.ToJson(FixedId.ToString("D"), "Mi \"baraja\"", [new ExportedCard("10", "El Árbol", "")]);

        Assert.Equal(
            """{"id":"0f8fad5b-d9cb-469f-a165-70867728950e","name":"Mi \"baraja\"","cardList":[{"id":"10","name":"El Árbol","imageBase64":""}]}""",
            json);
    }

    [Theory]
    [InlineData("07 El Gallo", "07", "El Gallo")]
    [InlineData("12 El Gallo de Oro", "12", "El Gallo de Oro")]
    [InlineData("05 La  Dama", "05", "La  Dama")]
    [InlineData("08", "08", "")]
    public void File_names_split_at_the_first_space_into_id_and_name(string fileName, string id, string name)
    {
        Assert.Equal(new ExportedCard(id, name, ""), DeckExporter.CardFromFileName(fileName));
    }

    [Fact]
    public void Deck_name_ignores_a_trailing_separator_and_an_empty_folder_gives_an_empty_list()
    {
        using var root = new TempFolder();
        var deckFolder = Path.Combine(root.Path, "Vacía");
        Directory.CreateDirectory(deckFolder);

        // With the separator at the end, taking the last path segment directly would give an empty
        // deck name.
        var deck = DeckExporter.Export(deckFolder + Path.DirectorySeparatorChar, () => FixedId);

        Assert.Equal("Vacía", deck.Name);
        Assert.Empty(deck.Cards);
        Assert.Equal("""{"id":"0f8fad5b-d9cb-469f-a165-70867728950e","name":"Vacía","cardList":[]}""", deck.Json);
    }

    [Fact]
    public void A_missing_folder_is_a_typed_error()
    {
        Assert.Throws<DirectoryNotFoundException>(() => DeckExporter.Export(Path.Combine(Path.GetTempPath(), "no-such-deck-" + Guid.NewGuid())));
    }

    [Fact]
    public void Png_file_to_base64_is_the_padded_standard_encoding_of_the_bytes()
    {
        using var root = new TempFolder();
        var file = Path.Combine(root.Path, "a.png");
        // Chosen to reach the special characters: FB FF 00 encodes to +/8A, which the URL-safe
        // alphabet would write differently, and the lone last byte 01 gives AQ with two padding
        // signs.
        File.WriteAllBytes(file, [0xFB, 0xFF, 0x00, 0x01]);

        Assert.Equal("+/8AAQ==", DeckExporter.PNGfile_to_base64(file));
    }
}
