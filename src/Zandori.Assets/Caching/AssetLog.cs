using System.Collections.Concurrent;

namespace Zandori.Assets.Caching;

/// <summary>Warnings of one asset store, each kind written once however many assets it affects.</summary>
internal sealed class AssetLog
{
    private readonly ConcurrentDictionary<string, byte> written = new(StringComparer.Ordinal);
    private readonly Action<string> warn;

    public AssetLog(Action<string> warn)
    {
        this.warn = warn;
    }

    public void WarnOnce(string kind, string text)
    {
        if (written.TryAdd(kind, 0))
        {
            warn(text);
        }
    }
}
