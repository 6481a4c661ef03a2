/*
 * Supplies real assets to the client under test by forwarding each request to one lazily created
 * AssetStore. Icons and sounds are matched between the game's enums and the store's by member
 * name, and a deck folder is exported and then copied into the game's own deck type.
 */
using Zandori.Assets;
using Zandori.Assets.Decks;
using Zandori.Game.Match;
using Zandori.Game.Shell;

namespace Zandori.Game.Tests.Match.Support;

/// <summary>The game's assets straight from one shared <see cref="AssetStore"/> (default cache, so later runs are fast).</summary>
public sealed class TestGameAssets : IGameAssets
{
    /// <summary>
    /// Built on first use and by one thread only, so tests running in parallel share a single
    /// store.
    /// </summary>
    private static readonly Lazy<AssetStore> SharedStore = new(() => new AssetStore(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static TestGameAssets Instance { get; } = new();

    private static AssetStore Store => SharedStore.Value;

    public int CardCount => Store.CardCount;

    public string CardName(int index) => Store.Cards[index].Name;

    public byte[] GetCardPng(int index) => Store.GetCardPng(index);

    public byte[] GetCardVoiceWav(int index) => Store.GetCardVoiceWav(index);

    /// <summary>
    /// Enum.Parse throws when the store's enum has no member of the same name, so renaming a member
    /// on one side breaks this at run time, not at compile time.
    /// </summary>
    public byte[] GetIconPng(GameIcon icon, int size, bool mono = false) =>
        Store.GetIconPng(Enum.Parse<IconKind>(icon.ToString()), size, mono ? IconStyle.Mono : IconStyle.Color);

    public byte[] GetEmojiPng(string emoji, int size) => Store.GetEmojiPng(emoji, size);

    public byte[] GetSoundWav(GameSound sound) => Store.GetSoundWav(Enum.Parse<SoundKind>(sound.ToString()));

    public Globals.Deck DescribeDeckFolder(string deckPath)
    {
        var exported = DeckExporter.Export(deckPath);
        return new Globals.Deck
        {
            id = exported.Id,
            name = exported.Name,
            cardList = exported.Cards.Select(c => new Globals.Card { id = c.Id, name = c.Name, imageBase64 = c.ImageBase64 }).ToList(),
        };
    }
}
