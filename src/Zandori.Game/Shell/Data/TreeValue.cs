namespace Zandori.Game.Shell.Data;

/// <summary>A node as read or delivered: its key, whether it holds anything and its JSON text ("null" when empty).</summary>
public sealed record TreeValue(string Key, bool Exists, string RawJson)
{
    /// <summary>An empty node at <paramref name="key"/>.</summary>
    public static TreeValue Empty(string key) => new(key, false, "null");
}
