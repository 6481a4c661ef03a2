using Zandori.Tree.Data;
using Zandori.Tree.Server.Rules.Data;

namespace Zandori.Tree.Server.Composition;

/// <summary>
/// The rules' view of an immutable <see cref="TreeNode"/>: it wraps the node and walks into it on demand, copying
/// nothing. Thread-safe (the nodes are immutable).
/// </summary>
public sealed class TreeNodeRulesData : IRulesData
{
    private static readonly TreeNodeRulesData Missing = new(TreeNode.Empty);
    private readonly TreeNode node;

    /// <summary>Wraps <paramref name="node"/> (the null node stands for a missing one).</summary>
    public TreeNodeRulesData(TreeNode node)
    {
        this.node = node;
    }

    /// <inheritdoc/>
    public bool Exists => !node.IsEmpty;

    /// <inheritdoc/>
    public object? Value => Scalar(node);

    /// <inheritdoc/>
    public object? Priority => node.Priority is { } priority ? Scalar(priority) : null;

    /// <inheritdoc/>
    public IEnumerable<string> ChildKeys => node.Children.Keys;

    /// <inheritdoc/>
    public int NumChildren => node.Children.Count;

    /// <inheritdoc/>
    public IRulesData Child(string relativePath)
    {
        var current = node;
        foreach (var segment in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.GetChild(segment);
            if (current.IsEmpty)
            {
                return Missing;
            }
        }

        return ReferenceEquals(current, node) ? this : new TreeNodeRulesData(current);
    }

    private static object? Scalar(TreeNode value) => value.Kind switch
    {
        TreeValueKind.String => value.AsString(),
        TreeValueKind.Boolean => value.AsBool(),
        TreeValueKind.Number => value.IsInteger ? value.AsLong() : value.AsDouble(),
        _ => null,
    };
}
