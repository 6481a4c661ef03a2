using System.Collections.Concurrent;
using Zandori.Assets.Fonts;

namespace Zandori.Assets.Tests;

/// <summary>Asset stores over a temporary cache folder, with their warnings captured.</summary>
internal static class TestStores
{
    public static AssetStore Create(string cacheRoot, ConcurrentQueue<string>? warnings = null, IFontLocator? fonts = null, string? espeak = null) =>
        new(new AssetStoreOptions
        {
            CacheRoot = cacheRoot,
            FontLocator = fonts ?? new SystemFontLocator(),
            EspeakExecutable = espeak ?? "espeak-ng",
            Warn = text => warnings?.Enqueue(text),
        });
}

/// <summary>A font locator that finds nothing for the given roles and the system's fonts for the others.</summary>
internal sealed class MissingFontLocator(params FontRole[] missing) : IFontLocator
{
    private readonly SystemFontLocator system = new();

    public string? Find(FontRole role) => missing.Contains(role) ? null : system.Find(role);
}
