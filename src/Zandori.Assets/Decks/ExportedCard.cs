namespace Zandori.Assets.Decks;

/// <summary>One card of an exported deck: the fields of the deck description's card record.</summary>
/// <param name="Id">The first word of the picture's file name ("07" for "07 El Gallo.png").</param>
/// <param name="Name">The remaining words ("El Gallo"); empty when the file name has a single word.</param>
/// <param name="ImageBase64">The picture in Base64; the export writes "".</param>
public sealed record ExportedCard(string Id, string Name, string ImageBase64);
