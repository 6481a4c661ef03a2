using Zandori.Engine.Logging;
using Zandori.Engine.Media;

namespace Zandori.Game.Match;

/// <summary>
/// The one owner of the textures and clips made from <see cref="IGameAssets"/>: the card pictures in deck order
/// (<c>deckCards</c>), the caller's voice of each card (<c>cardCantadaSounds</c>), the game sounds, icons and effects.
/// Each is made on first need through the engine's media backend and kept until <see cref="Dispose"/>; callers never
/// dispose what they get here. A picture or sound the backend cannot decode is replaced by a plain stand-in (a
/// tinted card, no clip) with one log line, so indices always keep their order. Main thread only.
/// </summary>
public sealed class GameMedia : IDisposable
{
    private readonly IGameAssets assets;
    private readonly IMediaBackend media;
    private readonly Dictionary<(GameIcon Icon, int Size, bool Mono), Sprite> icons = [];
    private readonly Dictionary<GameSound, AudioClip?> sounds = [];
    private readonly Dictionary<(string Emoji, int Size), Sprite?> emojis = [];
    private readonly List<IDisposable> owned = [];
    private List<Texture>? cards;
    private List<AudioClip?>? voices;

    public GameMedia(IGameAssets assets, IMediaBackend media)
    {
        this.assets = assets ?? throw new ArgumentNullException(nameof(assets));
        this.media = media ?? throw new ArgumentNullException(nameof(media));
    }

    /// <summary>The assets the media are made from.</summary>
    public IGameAssets Assets => assets;

    /// <summary>The number of cards N.</summary>
    public int CardCount => assets.CardCount;

    /// <summary>The card pictures, index i being card i (made on first call).</summary>
    public IReadOnlyList<Texture> CardTextures()
    {
        if (cards is null)
        {
            // The pictures are made (or read from the cache) and decoded in parallel; only the uploads need the main thread.
            var pngs = new byte[]?[assets.CardCount];
            Parallel.For(0, pngs.Length, i => pngs[i] = TryGet(() => assets.GetCardPng(i)));
            var made = media.TryCreateTextures(pngs);
            cards = new List<Texture>(pngs.Length);
            for (var i = 0; i < pngs.Length; i++)
            {
                cards.Add(made[i].Texture is { } texture ? Own(texture) : PlainCard(i, made[i].Error));
            }
        }

        return cards;
    }

    /// <summary>One sprite per card picture, in order, each covering its whole texture (a new list each call).</summary>
    public List<Sprite> CardSprites() => CardTextures().Select(t => new Sprite(t)).ToList();

    /// <summary>The caller's voice of each card, in deck order; an entry is null when its sound could not be decoded.</summary>
    public IReadOnlyList<AudioClip?> CardVoices()
    {
        if (voices is null)
        {
            var wavs = new byte[]?[assets.CardCount];
            Parallel.For(0, wavs.Length, i => wavs[i] = TryGet(() => assets.GetCardVoiceWav(i)));
            voices = new List<AudioClip?>(wavs.Length);
            for (var i = 0; i < wavs.Length; i++)
            {
                var wav = wavs[i];
                voices.Add(wav is null ? null : LoadClip(() => wav, "voice of card " + i));
            }
        }

        return voices;
    }

    /// <summary>
    /// Has the assets make every card's voice on the thread pool (any thread may call this), so that a later
    /// <see cref="CardVoices"/> on the main thread only decodes. Completes when all are made; failures are left for
    /// <see cref="CardVoices"/> to report.
    /// </summary>
    public Task PrefetchVoicesAsync() => Task.Run(() => Parallel.For(0, assets.CardCount, i => TryGet(() => assets.GetCardVoiceWav(i))));

    /// <summary>The match's game sounds: [0] a game starts, [1] a claim is accepted.</summary>
    public List<AudioClip?> GameSounds() => [Sound(GameSound.GameStart), Sound(GameSound.Buenas)];

    /// <summary>A sound effect, or null when it could not be decoded.</summary>
    public AudioClip? Sound(GameSound sound)
    {
        if (!sounds.TryGetValue(sound, out var clip))
        {
            clip = LoadClip(() => assets.GetSoundWav(sound), "sound " + sound);
            sounds[sound] = clip;
        }

        return clip;
    }

    /// <summary>An emoji's picture as a sprite, or null when it could not be made or decoded.</summary>
    public Sprite? Emoji(string emoji, int size = 96)
    {
        if (emojis.TryGetValue((emoji, size), out var sprite))
        {
            return sprite;
        }

        sprite = TryLoadTexture(() => assets.GetEmojiPng(emoji, size), "emoji " + emoji, out var texture) ? new Sprite(texture) : null;
        emojis[(emoji, size)] = sprite;
        return sprite;
    }

    /// <summary>An icon as a sprite, or null when its picture could not be decoded.</summary>
    public Sprite? Icon(GameIcon icon, int size = 96, bool mono = false)
    {
        if (icons.TryGetValue((icon, size, mono), out var sprite))
        {
            return sprite;
        }

        if (!TryLoadTexture(() => assets.GetIconPng(icon, size, mono), "icon " + icon, out var texture))
        {
            return null;
        }

        sprite = new Sprite(texture);
        icons[(icon, size, mono)] = sprite;
        return sprite;
    }

    public void Dispose()
    {
        foreach (var handle in owned)
        {
            handle.Dispose();
        }

        owned.Clear();
        icons.Clear();
        sounds.Clear();
        emojis.Clear();
        cards = null;
        voices = null;
    }

    private static byte[]? TryGet(Func<byte[]> bytes)
    {
        try
        {
            return bytes();
        }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    private Texture PlainCard(int index, string reason)
    {
        Log.Warning($"GameMedia: card {index} could not be loaded ({reason}); a plain card stands in");

        // A plain card keeps the deck's order intact: cream paper with a deep-red frame.
        const int w = 60;
        const int h = 90;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var edge = Math.Min(Math.Min(x, y), Math.Min(w - 1 - x, h - 1 - y)) < 4;
                var p = ((y * w) + x) * 4;
                (rgba[p], rgba[p + 1], rgba[p + 2], rgba[p + 3]) = edge ? ((byte)0x9E, (byte)0x1B, (byte)0x32, (byte)255) : ((byte)0xFB, (byte)0xF3, (byte)0xE4, (byte)255);
            }
        }

        return Own(media.CreateTexture(w, h, rgba));
    }

    private bool TryLoadTexture(Func<byte[]> bytes, string what, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Texture? texture)
    {
        texture = null;
        string error;
        try
        {
            if (media.TryCreateTexture(bytes(), out texture, out error))
            {
                Own(texture);
                return true;
            }
        }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException)
        {
            error = e.Message;
        }

        Log.Warning($"GameMedia: {what} could not be loaded: {error}");
        return false;
    }

    private AudioClip? LoadClip(Func<byte[]> bytes, string what)
    {
        string error;
        try
        {
            if (media.TryCreateAudioClip(bytes(), out var clip, out error))
            {
                return Own(clip);
            }
        }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException)
        {
            error = e.Message;
        }

        Log.Warning($"GameMedia: {what} could not be loaded: {error}");
        return null;
    }

    private T Own<T>(T handle)
        where T : IDisposable
    {
        owned.Add(handle);
        return handle;
    }
}
