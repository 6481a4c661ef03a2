using Zandori.Game.Shell;

namespace Zandori.Game.Match;

/// <summary>
/// The generated pictures and sounds the game shows and plays, as encoded bytes (PNG, WAV), in deck order for cards.
/// The host implements it over its asset generator; the game turns the bytes into textures and clips through the
/// engine's media backend (<see cref="GameMedia"/>). Implementations are thread-safe; the getters may block while an
/// asset is first made, so the game calls them while loading.
/// </summary>
public interface IGameAssets
{
    /// <summary>The number of cards N; card indices are 0 to N-1.</summary>
    int CardCount { get; }

    /// <summary>The Spanish name of card <paramref name="index"/> ("El Gallo").</summary>
    string CardName(int index);

    /// <summary>The picture of card <paramref name="index"/> as PNG bytes (shared: do not modify).</summary>
    byte[] GetCardPng(int index);

    /// <summary>The caller's voice saying card <paramref name="index"/>'s name, as WAV bytes (silence when no voice).</summary>
    byte[] GetCardVoiceWav(int index);

    /// <summary>An icon as a square PNG of <paramref name="size"/> pixels; <paramref name="mono"/> for a white, tintable one.</summary>
    byte[] GetIconPng(GameIcon icon, int size, bool mono = false);

    /// <summary>One emoji (a single code point) drawn on a transparent square PNG of <paramref name="size"/> pixels.</summary>
    byte[] GetEmojiPng(string emoji, int size);

    /// <summary>A sound effect as WAV bytes.</summary>
    byte[] GetSoundWav(GameSound sound);

    /// <summary>
    /// The deck description of a folder of card pictures named "&lt;id&gt; &lt;name words&gt;.png": a new random id,
    /// the folder's name, one card per picture in the order the file system lists them, each with an empty picture text.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    /// <exception cref="IOException">The folder cannot be listed.</exception>
    Globals.Deck DescribeDeckFolder(string deckPath);
}
