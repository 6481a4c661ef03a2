/*
 * Builds the stores used by the tests, by default with the installed fonts and the espeak-ng
 * command.
 */
using System.Collections.Concurrent;
using Zandori.Assets.Fonts;

namespace Zandori.Assets.Tests;

/// <summary>Asset stores over a temporary cache folder, with their warnings captured.</summary>
internal static class TestStores
{
    /// <summary>
    /// Without a queue warnings are dropped. The queue is concurrent because assets may be made on
    /// several threads. The caller disposes the store.
    /// </summary>
    public static AssetStore Create(string cacheRoot, ConcurrentQueue<string>? warnings = null, IFontLocator? fonts = null, string? espeak = null) =>
        new(new AssetStoreOptions
        {
            CacheRoot = cacheRoot,
            FontLocator = fonts ?? new SystemFontLocator(),
            EspeakExecutable = espeak ?? "espeak-ng",
            Warn = text => warnings?.Enqueue(text),
        });
}
