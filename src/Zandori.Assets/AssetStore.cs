using System.Globalization;
using Zandori.Assets.Audio;
using Zandori.Assets.Caching;
using Zandori.Assets.Cards;
using Zandori.Assets.Fonts;
using Zandori.Assets.Icons;
using Zandori.Assets.Voices;

namespace Zandori.Assets;

/// <summary>
/// The game's generated assets as PNG and WAV bytes: card pictures and caller voices in deck order, icons and sound
/// effects. Each asset is made on first need, then kept in memory and in the cache folder, so later runs read it back.
/// A missing package degrades the asset, never fails it: plain cards without the emoji font, silence without
/// espeak-ng, each with one warning. Thread-safe: any thread may ask, and concurrent requests for one asset make it once.
/// The synchronous getters block until the asset is ready (a card takes tens of milliseconds, a voice about as much
/// as one espeak-ng run); call <see cref="WarmUpAsync"/> while loading to have everything ready beforehand.
/// </summary>
public sealed class AssetStore : IDisposable
{
    /// <summary>The version of the generators; change it whenever a painter or synthesizer changes its output, so
    /// cached files of the old look are not reused.</summary>
    public const int VERSION = 1;

    private readonly AssetStoreOptions options;
    private readonly AssetLog log;
    private readonly AssetCache cache;
    private readonly Lazy<FontSet> fonts;
    private readonly Lazy<CardPainter> cardPainter;
    private readonly EspeakVoiceSynthesizer voices;
    private readonly Lazy<string> cardFolder;
    private readonly Lazy<string> voiceFolder;
    private readonly SemaphoreSlim painting;

    public AssetStore(AssetStoreOptions? options = null)
    {
        this.options = options ?? new AssetStoreOptions();
        ArgumentOutOfRangeException.ThrowIfLessThan(this.options.CardWidth, 32);
        log = new AssetLog(this.options.Warn);
        var root = this.options.CacheRoot ?? DefaultCacheRoot();
        cache = new AssetCache(Path.Combine(root, "v" + VERSION.ToString(CultureInfo.InvariantCulture)), log);
        painting = new SemaphoreSlim(Math.Max(1, this.options.MaxParallelism));
        voices = new EspeakVoiceSynthesizer(this.options.EspeakExecutable, this.options.Voice, maxParallel: this.options.MaxParallelism);
        fonts = new Lazy<FontSet>(LoadFonts, LazyThreadSafetyMode.ExecutionAndPublication);
        cardPainter = new Lazy<CardPainter>(() => new CardPainter(fonts.Value), LazyThreadSafetyMode.ExecutionAndPublication);

        // Folder names carry what the files were made with: a font or synthesizer installed later gets new files.
        cardFolder = new Lazy<string>(() => string.Create(CultureInfo.InvariantCulture,
            $"cards/{CardWidth}x{CardHeight}-{CacheKeys.Fingerprint(fonts.Value.EmojiPath, fonts.Value.BoldPath)}"));
        voiceFolder = new Lazy<string>(() => $"voices/{voices.Settings}-{CacheKeys.Fingerprint(voices.ResolveExecutable())}");
    }

    /// <summary>The folder this store's files are kept in (the cache root plus the version).</summary>
    public string CacheFolder => cache.Folder;

    /// <summary>The deck, in card-index order.</summary>
    public IReadOnlyList<LoteriaCard> Cards => LoteriaDeck.Cards;

    /// <summary>The number of cards N; card indices are 0 to N-1.</summary>
    public int CardCount => LoteriaDeck.Count;

    /// <summary>Card pictures' size in pixels.</summary>
    public int CardWidth => options.CardWidth;

    /// <summary>Card pictures' height in pixels: one and a half times the width.</summary>
    public int CardHeight => options.CardWidth * 3 / 2;

    /// <summary>The user's cache root for these assets: $XDG_CACHE_HOME/zandori/assets, else ~/.cache/zandori/assets.</summary>
    public static string DefaultCacheRoot()
    {
        var cacheHome = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(cacheHome) || !Path.IsPathRooted(cacheHome))
        {
            cacheHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        }

        return Path.Combine(cacheHome, "zandori", "assets");
    }

    /// <summary>The picture of card <paramref name="index"/> as PNG bytes (shared: do not modify).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is not a card index.</exception>
    public byte[] GetCardPng(int index) => GetCardPngAsync(index).GetAwaiter().GetResult();

    /// <inheritdoc cref="GetCardPng"/>
    public Task<byte[]> GetCardPngAsync(int index)
    {
        var card = LoteriaDeck.Get(index);
        return cache.GetOrCreateAsync(
            $"{cardFolder.Value}/{FileStem(index)}-{CacheKeys.Hash(card.ToString())}.png",
            AssetChecks.IsWholePng,
            () => PaintAsync(() => cardPainter.Value.RenderPng(card, CardWidth, CardHeight)));
    }

    /// <summary>The caller's voice saying card <paramref name="index"/>'s name, as WAV bytes; a short silence when
    /// espeak-ng is missing or fails.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is not a card index.</exception>
    public byte[] GetCardVoiceWav(int index) => GetCardVoiceWavAsync(index).GetAwaiter().GetResult();

    /// <inheritdoc cref="GetCardVoiceWav"/>
    public Task<byte[]> GetCardVoiceWavAsync(int index)
    {
        var card = LoteriaDeck.Get(index);
        return cache.GetOrCreateAsync(
            $"{voiceFolder.Value}/{FileStem(index)}-{CacheKeys.Hash(card.Name)}.wav",
            AssetChecks.IsWholeWav,
            () => SpeakAsync(card.Name));
    }

    /// <summary>An icon as a square PNG of <paramref name="size"/> pixels (8 to 2048).</summary>
    public byte[] GetIconPng(IconKind kind, int size, IconStyle style = IconStyle.Color) => GetIconPngAsync(kind, size, style).GetAwaiter().GetResult();

    /// <inheritdoc cref="GetIconPng"/>
    public Task<byte[]> GetIconPngAsync(IconKind kind, int size, IconStyle style = IconStyle.Color)
    {
        if (!Enum.IsDefined(kind))
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown icon");
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 2048);
        var key = string.Create(CultureInfo.InvariantCulture, $"icons/{style.ToString().ToLowerInvariant()}/{size}/{kind}.png");
        return cache.GetOrCreateAsync(key, AssetChecks.IsWholePng, () => PaintAsync(() => IconPainter.RenderPng(kind, size, style)));
    }

    /// <summary>One emoji (a single code point, e.g. a reaction) as a square PNG of <paramref name="size"/> pixels
    /// (8 to 2048); a plain coloured disc without the emoji font.</summary>
    public byte[] GetEmojiPng(string emoji, int size) => GetEmojiPngAsync(emoji, size).GetAwaiter().GetResult();

    /// <inheritdoc cref="GetEmojiPng"/>
    public Task<byte[]> GetEmojiPngAsync(string emoji, int size)
    {
        ArgumentException.ThrowIfNullOrEmpty(emoji);
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 2048);
        var codePoints = string.Join('-', emoji.EnumerateRunes().Select(r => r.Value.ToString("x", CultureInfo.InvariantCulture)));
        var key = string.Create(CultureInfo.InvariantCulture, $"emoji/{CacheKeys.Fingerprint(fonts.Value.EmojiPath)}/{size}/{codePoints}.png");
        return cache.GetOrCreateAsync(key, AssetChecks.IsWholePng, () => PaintAsync(() => EmojiPainter.RenderPng(fonts.Value.Emoji, emoji, size)));
    }

    /// <summary>A sound effect as WAV bytes.</summary>
    public byte[] GetSoundWav(SoundKind kind) => GetSoundWavAsync(kind).GetAwaiter().GetResult();

    /// <inheritdoc cref="GetSoundWav"/>
    public Task<byte[]> GetSoundWavAsync(SoundKind kind)
    {
        if (!Enum.IsDefined(kind))
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown sound");
        }

        return cache.GetOrCreateAsync("sounds/" + kind + ".wav", AssetChecks.IsWholeWav, () => PaintAsync(() => SoundSynthesizer.Render(kind)));
    }

    /// <summary>Makes every card picture, voice, sound and the icons at <see cref="AssetStoreOptions.WarmUpIconSizes"/>,
    /// at most <see cref="AssetStoreOptions.MaxParallelism"/> at a time. Completes when all are ready.</summary>
    public async Task WarmUpAsync(CancellationToken cancellation = default)
    {
        var work = new List<Func<Task>>();
        for (var i = 0; i < CardCount; i++)
        {
            var index = i;
            work.Add(() => GetCardPngAsync(index));
            work.Add(() => GetCardVoiceWavAsync(index));
        }

        foreach (var kind in Enum.GetValues<SoundKind>())
        {
            work.Add(() => GetSoundWavAsync(kind));
        }

        foreach (var size in options.WarmUpIconSizes)
        {
            foreach (var kind in Enum.GetValues<IconKind>())
            {
                work.Add(() => GetIconPngAsync(kind, size));
            }
        }

        // The store's own semaphores bound the CPU and process work; this only keeps the number of tasks in flight modest.
        await Parallel.ForEachAsync(
            work,
            new ParallelOptions { MaxDegreeOfParallelism = options.MaxParallelism * 2, CancellationToken = cancellation },
            async (make, _) => await make().ConfigureAwait(false)).ConfigureAwait(false);
    }

    public void Dispose()
    {
        if (fonts.IsValueCreated)
        {
            fonts.Value.Dispose();
        }

        painting.Dispose();
    }

    private static string FileStem(int index) => index.ToString("00", CultureInfo.InvariantCulture);

    private async Task<GeneratedAsset> PaintAsync(Func<byte[]> paint)
    {
        await painting.WaitAsync().ConfigureAwait(false);
        try
        {
            return new GeneratedAsset(paint(), Persist: true);
        }
        finally
        {
            painting.Release();
        }
    }

    private async Task<GeneratedAsset> SpeakAsync(string text)
    {
        var result = await voices.SpeakAsync(text).ConfigureAwait(false);
        if (result.Wav is not null)
        {
            return new GeneratedAsset(result.Wav, Persist: true);
        }

        log.WarnOnce(result.Missing ? "voice-missing" : "voice-failed", result.Missing
            ? $"Caller voices are silent: {result.Failure}. Install espeak-ng for spoken card names"
            : $"A caller voice is silent: {result.Failure}");

        // Not kept on disk: once the synthesizer works the real voice is made.
        return new GeneratedAsset(WavFile.Silence(0.4), Persist: false);
    }

    private FontSet LoadFonts()
    {
        var set = FontSet.Load(options.FontLocator);
        if (set.Emoji is null)
        {
            log.WarnOnce("font-emoji", "Emoji font (Noto Color Emoji) not found: cards are drawn plain. Install fonts-noto-color-emoji for card pictures");
        }

        if (set.Bold is null)
        {
            log.WarnOnce("font-bold", "DejaVu Sans Bold not found: card texts use the default font. Install fonts-dejavu-core");
        }

        return set;
    }
}
