/*
 * Answers reads as if the pending writes had already landed, by pairing a node of the current tree
 * with the trie node for the same path. Wrap decides how each position is read: the current node
 * where nothing was written, the written JSON alone where a write replaced it, or this overlay
 * where writes lie only further down. Child walks the trie and goes back through Wrap, so views
 * are built on demand and no merged tree exists.
 */
namespace Zandori.Tree.Server.Rules.Data;

/// <summary>A node of the current tree with the pending writes below it laid over it.</summary>
internal sealed class OverlayRulesData : IRulesData
{
    private static readonly char[] Separator = ['/'];
    private readonly IRulesData current;
    private readonly OverlayTrie trie;

    private OverlayRulesData(IRulesData current, OverlayTrie trie)
    {
        this.current = current;
        this.trie = trie;
    }

    /// <summary>The view of <paramref name="current"/> after the writes of <paramref name="trie"/> (none: the node itself).</summary>
    public static IRulesData Wrap(IRulesData current, OverlayTrie? trie)
    {
        if (trie is null)
        {
            return current;
        }
        return trie.Replaced ? new JsonRulesData(trie.Replacement) : new OverlayRulesData(current, trie);
    }

    public bool Exists => AnyChildExists() || current.Value is not null;

    /// <summary>
    /// A child that exists hides the scalar: with 5 stored here and a write of 1 at "a", the node
    /// has the child "a" and a null value. If the writes below are only removals, 5 stays visible.
    /// </summary>
    public object? Value => AnyChildExists() ? null : current.Value;

    public object? Priority => current.Priority;

    public IEnumerable<string> ChildKeys
    {
        get
        {
            foreach (var key in current.ChildKeys)
            {
                if (!trie.Children.ContainsKey(key))
                {
                    yield return key;
                }
            }
            // Keys with writes at or below them are judged by their overlaid child, so removed
            // ones drop out and new ones appear. The loop above skips them, which keeps a key from
            // being yielded twice.
            foreach (var (key, child) in trie.Children)
            {
                if (Wrap(current.Child(key), child).Exists)
                {
                    yield return key;
                }
            }
        }
    }

    public int NumChildren => ChildKeys.Count();

    public IRulesData Child(string relativePath)
    {
        var segments = relativePath.Split(Separator, StringSplitOptions.RemoveEmptyEntries);
        OverlayTrie? node = trie;
        for (var i = 0; i < segments.Length; i++)
        {
            // The path enters a written value, so the rest is looked up there: after {"b":1} is
            // written at "a", "a/b" stops at i = 1 and asks the replacement for "b".
            if (node.Replaced)
            {
                return new JsonRulesData(node.Replacement).Child(string.Join('/', segments, i, segments.Length - i));
            }
            if (!node.Children.TryGetValue(segments[i], out node))
            {
                return current.Child(relativePath);
            }
        }
        return Wrap(current.Child(relativePath), node);
    }

    private bool AnyChildExists()
    {
        foreach (var (key, child) in trie.Children)
        {
            if (Wrap(current.Child(key), child).Exists)
            {
                return true;
            }
        }
        foreach (var key in current.ChildKeys)
        {
            if (!trie.Children.ContainsKey(key))
            {
                return true;
            }
        }
        return false;
    }
}
