/*
 * Checks the media made from the game's assets and the table object that shows it. GameMedia turns
 * each card into a texture, a sprite and a voice, held in lists that share one index, and owns the
 * backend handles until it is disposed. Game_Table wraps a node tree of four rows of four panels,
 * takes its cards from a comma-separated string and keeps its marks as the active state of nodes.
 * A headless backend counts live handles, which lets the tests see a leak.
 */
using Zandori.Assets;
using Zandori.Engine.Hosting;
using Zandori.Engine.Media;
using Zandori.Game.Match;
using Zandori.Game.Tests.Match.Support;

namespace Zandori.Game.Tests.Match;

public sealed class GameMediaTests
{
    [Fact]
    public void The_game_names_every_icon_and_sound_the_assets_make_and_no_other()
    {
        // GetNames lists names by value, so the two enums must agree in order as well as in names.
        Assert.Equal(Enum.GetNames<IconKind>(), Enum.GetNames<GameIcon>());
        Assert.Equal(Enum.GetNames<SoundKind>(), Enum.GetNames<GameSound>());
    }

    [Fact]
    public void Every_card_gets_a_picture_a_sprite_and_a_voice_in_deck_order_and_all_are_released()
    {
        var backend = new HeadlessMediaBackend();
        var media = new GameMedia(TestGameAssets.Instance, backend);
        var textures = media.CardTextures();
        var sprites = media.CardSprites();
        var voices = media.CardVoices();

        Assert.Equal(TestGameAssets.Instance.CardCount, textures.Count);
        Assert.Equal(textures.Count, sprites.Count);
        Assert.Equal(textures.Count, voices.Count);
        for (var i = 0; i < textures.Count; i++)
        {
            // Index i must mean the same card in each list, and the sprite must cover its whole
            // texture.
            Assert.Same(textures[i], sprites[i].Texture);
            Assert.Equal(new Engine.Rendering.Rect(0, 0, textures[i].Width, textures[i].Height), sprites[i].Region);
        }

        Assert.Equal(textures.Count, textures.Distinct().Count());
        Assert.All(voices, v => Assert.NotNull(v));
        // The list may hold nulls, so only filled entries are counted.
        Assert.Equal(2, media.GameSounds().Count(s => s is not null));
        // An icon asked for twice is the same object, so it is loaded once and shared.
        Assert.Same(media.Icon(GameIcon.Heart), media.Icon(GameIcon.Heart));

        media.Dispose();
        // Zero live handles shows that everything loaded above was released, the icon included.
        Assert.Equal(0, backend.LiveHandles);
        Assert.True(textures[0].IsDisposed);
    }

    [Fact]
    public void A_picture_the_backend_cannot_read_becomes_a_plain_card_in_its_place()
    {
        var backend = new HeadlessMediaBackend();
        using var media = new GameMedia(new BrokenCardAssets(brokenIndex: 3), backend);
        var textures = media.CardTextures();
        Assert.Equal(TestGameAssets.Instance.CardCount, textures.Count);
        Assert.False(textures[3].IsDisposed);
        // Unequal widths tell the plain card from a real picture. The list keeps its full length,
        // so later cards hold their index.
        Assert.NotEqual(textures[2].Width, textures[3].Width);
    }

    [Fact]
    public void A_table_object_gives_its_sixteen_panels_in_reading_order_with_marks_hidden()
    {
        using var host = new HeadlessHost();
        var table = TableTemplate.Build(host.Scene.Root, "Table", new System.Numerics.Vector2(540, 825));
        // Child 1 of each panel is its mark. Marks are switched on first, so that finding them
        // hidden later proves the constructor did it.
        foreach (var mark in table.Children.SelectMany(r => r.Children).Select(p => p.GetChild(1)))
        {
            mark.SetActive(true);
        }

        var game = new GameController.Game_Table(table);
        Assert.Equal(16, game.panelsImages.Count);
        Assert.All(game.disabledPanels, m => Assert.False(m.ActiveSelf));
        // Row 1, column 2 is panel 1 * 4 + 2 = 6; child 0 of the panel holds the picture.
        Assert.Same(table.GetChild(1).GetChild(2).GetChild(0).GetComponent<Engine.UI.Image>(), game.panelsImages[6]);
        Assert.All(table.Children.SelectMany(r => r.Children), p => Assert.False(p.GetComponent<DraggableCardComponent>()!.Enabled));

        var sprites = new GameMedia(TestGameAssets.Instance, new HeadlessMediaBackend()).CardSprites();
        // Numbers are accepted with or without quotes, even mixed in one string.
        Assert.True(game.SetCards("\"53\",\"0\",1,2,3,4,5,6,7,8,9,10,11,12,13,14", sprites));
        Assert.Equal([53, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14], game.cardsList);
        Assert.Same(sprites[53], game.panelsImages[0].Sprite);
        // Cards run from 0 to 53, so 54 is refused, and the refused string leaves the earlier
        // cards in place.
        Assert.False(game.SetCards("54,0,1,2,3,4,5,6,7,8,9,10,11,12,13,14", sprites));
        Assert.Equal(53, game.cardsList[0]);

        // Activating the node is enough to mark the panel: ToMarks reads the node's state, and
        // ResetTable clears it.
        game.disabledPanels[4].SetActive(true);
        Assert.True(game.ToMarks().Marked[4]);
        game.ResetTable();
        Assert.False(game.IsMarked(4));
    }

    /// <summary>
    /// Passes calls on to the shared test assets, except that one card's picture becomes three
    /// bytes that are no PNG.
    /// </summary>
    private sealed class BrokenCardAssets(int brokenIndex) : IGameAssets
    {
        public int CardCount => TestGameAssets.Instance.CardCount;

        public string CardName(int index) => TestGameAssets.Instance.CardName(index);

        public byte[] GetCardPng(int index) => index == brokenIndex ? [1, 2, 3] : TestGameAssets.Instance.GetCardPng(index);

        public byte[] GetCardVoiceWav(int index) => TestGameAssets.Instance.GetCardVoiceWav(index);

        public byte[] GetIconPng(GameIcon icon, int size, bool mono = false) => TestGameAssets.Instance.GetIconPng(icon, size, mono);

        public byte[] GetEmojiPng(string emoji, int size) => TestGameAssets.Instance.GetEmojiPng(emoji, size);

        public byte[] GetSoundWav(GameSound sound) => TestGameAssets.Instance.GetSoundWav(sound);

        public Zandori.Game.Shell.Globals.Deck DescribeDeckFolder(string deckPath) => TestGameAssets.Instance.DescribeDeckFolder(deckPath);
    }
}
