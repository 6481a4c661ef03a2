namespace Zandori.Assets.Decks;

/// <summary>A deck description made from a folder of pictures, ready to be set as raw JSON at <see cref="TreePath"/>.</summary>
/// <param name="Id">A new random GUID in its standard lower-case form.</param>
/// <param name="Name">The folder's name.</param>
/// <param name="Cards">One card per PNG file, in the order the file system listed them.</param>
/// <param name="Json">The deck record as JSON: {"id":…,"name":…,"cardList":[{"id":…,"name":…,"imageBase64":…},…]}.</param>
public sealed record ExportedDeck(string Id, string Name, IReadOnlyList<ExportedCard> Cards, string Json)
{
    /// <summary>Where the deck is stored in the tree: "Decks/" followed by its id.</summary>
    public string TreePath => "Decks/" + Id;
}
