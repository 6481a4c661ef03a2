using Zandori.Tree.Data;

namespace Zandori.Tree.Client;

/// <summary>Values the server fills in when it applies a write. Pass them wherever a value is written.</summary>
public sealed class TreeServerValue
{
    private TreeServerValue(ServerValueSpec spec)
    {
        Spec = spec;
    }

    /// <summary>The server's milliseconds since the Unix epoch at the moment it applies the write.</summary>
    public static TreeServerValue Timestamp { get; } = new(ServerValueSpec.Timestamp);

    /// <summary>The number at the location plus <paramref name="delta"/>, applied atomically (missing counts as 0).</summary>
    public static TreeServerValue Increment(long delta) => new(ServerValueSpec.Increment(TreeNode.FromLong(delta)));

    /// <summary>The number at the location plus <paramref name="delta"/>, applied atomically (missing counts as 0).</summary>
    public static TreeServerValue Increment(double delta) => new(ServerValueSpec.Increment(TreeNode.FromDouble(delta)));

    internal ServerValueSpec Spec { get; }
}
