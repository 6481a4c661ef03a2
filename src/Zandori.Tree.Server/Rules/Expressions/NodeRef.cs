using Zandori.Tree.Server.Rules.Data;

namespace Zandori.Tree.Server.Rules.Expressions;

/// <summary>A place in one version of the tree (before or after the write), kept as root + path so parent() works.</summary>
internal sealed class NodeRef
{
    private IRulesData? view;

    public NodeRef(IRulesData root, string[] segments)
    {
        Root = root;
        Segments = segments;
    }

    public IRulesData Root { get; }

    public string[] Segments { get; }

    public IRulesData View => view ??= Segments.Length == 0 ? Root : Root.Child(string.Join('/', Segments));

    public NodeRef Child(string[] relative)
    {
        if (relative.Length == 0)
        {
            return this;
        }
        var joined = new string[Segments.Length + relative.Length];
        Segments.CopyTo(joined, 0);
        relative.CopyTo(joined, Segments.Length);
        return new NodeRef(Root, joined);
    }

    public NodeRef? Parent() => Segments.Length == 0 ? null : new NodeRef(Root, Segments[..^1]);
}
