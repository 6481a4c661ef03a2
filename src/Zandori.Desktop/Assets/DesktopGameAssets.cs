using Zandori.Assets;
using Zandori.Assets.Decks;
using Zandori.Game.Match;
using Zandori.Game.Shell;

namespace Zandori.Desktop.Assets;

/// <summary>The game's pictures and sounds, made by <see cref="AssetStore"/>; icons and sounds map by name.</summary>
internal sealed class DesktopGameAssets(AssetStore store) : IGameAssets
{
    private static readonly Lazy<DesktopGameAssets> SharedAssets = new(() => new DesktopGameAssets(new AssetStore()), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly AssetStore store = store ?? throw new ArgumentNullException(nameof(store));

    /// <summary>The process's assets over one store in the user's cache folder, made on first use and kept for the
    /// process's life (the store holds no native handles; the textures made from it belong to the scene's media).</summary>
    public static DesktopGameAssets Shared => SharedAssets.Value;

    public int CardCount => store.CardCount;

    public string CardName(int index) => store.Cards[index].Name;

    public byte[] GetCardPng(int index) => store.GetCardPng(index);

    public byte[] GetCardVoiceWav(int index) => store.GetCardVoiceWav(index);

    public byte[] GetIconPng(GameIcon icon, int size, bool mono = false) =>
        store.GetIconPng(Enum.Parse<IconKind>(icon.ToString()), size, mono ? IconStyle.Mono : IconStyle.Color);

    public byte[] GetEmojiPng(string emoji, int size) => store.GetEmojiPng(emoji, size);

    public byte[] GetSoundWav(GameSound sound) => store.GetSoundWav(Enum.Parse<SoundKind>(sound.ToString()));

    public Globals.Deck DescribeDeckFolder(string deckPath) => ToDeck(DeckExporter.Export(deckPath));

    /// <summary>The game's deck record of an exported deck.</summary>
    public static Globals.Deck ToDeck(ExportedDeck exported)
    {
        ArgumentNullException.ThrowIfNull(exported);
        return new Globals.Deck
        {
            id = exported.Id,
            name = exported.Name,
            cardList = exported.Cards.Select(c => new Globals.Card { id = c.Id, name = c.Name, imageBase64 = c.ImageBase64 }).ToList(),
        };
    }
}
