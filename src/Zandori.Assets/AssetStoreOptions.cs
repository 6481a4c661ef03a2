using Zandori.Assets.Fonts;
using Zandori.Engine.Logging;

namespace Zandori.Assets;

/// <summary>How an <see cref="AssetStore"/> finds its tools and where it keeps what it makes.</summary>
public sealed class AssetStoreOptions
{
    /// <summary>The cache root; the store keeps its files in a "v&lt;version&gt;" folder under it. Null: <see cref="AssetStore.DefaultCacheRoot"/>.</summary>
    public string? CacheRoot { get; init; }

    /// <summary>Finds the emoji and text fonts.</summary>
    public IFontLocator FontLocator { get; init; } = new SystemFontLocator();

    /// <summary>The speech synthesizer program; a bare name is looked up on PATH.</summary>
    public string EspeakExecutable { get; init; } = "espeak-ng";

    /// <summary>The synthesizer's voice: Latin-American Spanish.</summary>
    public string Voice { get; init; } = "es-419";

    /// <summary>Card pictures' width in pixels (the height is 1.5 times it).</summary>
    public int CardWidth { get; init; } = 360;

    /// <summary>How many assets are made at the same time.</summary>
    public int MaxParallelism { get; init; } = Math.Clamp(Environment.ProcessorCount, 1, 8);

    /// <summary>Icon sizes <see cref="AssetStore.WarmUpAsync"/> makes ahead of need.</summary>
    public IReadOnlyList<int> WarmUpIconSizes { get; init; } = [128];

    /// <summary>Where the store's warnings go (a missing package, an unwritable cache), each kind once.</summary>
    public Action<string> Warn { get; init; } = Log.Warning;
}
