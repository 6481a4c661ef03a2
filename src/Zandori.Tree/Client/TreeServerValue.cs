using Zandori.Tree.Data;

namespace Zandori.Tree.Client;

/// <summary>Values the server fills in when it applies a write. Pass them wherever a value is written.</summary>
public sealed class TreeServerValue
{
    private TreeServerValue(ServerValuePlaceholder placeholder)
    {
        Placeholder = placeholder;
    }

    /// <summary>The server's milliseconds since the Unix epoch at the moment it applies the write.</summary>
    public static TreeServerValue Timestamp { get; } = new(ServerValuePlaceholder.Timestamp);

    /// <summary>The number at the location plus <paramref name="delta"/>, applied atomically (missing counts as 0).</summary>
    public static TreeServerValue Increment(long delta) => new(ServerValuePlaceholder.Increment(TreeNode.FromLong(delta)));

    /// <summary>The number at the location plus <paramref name="delta"/>, applied atomically (missing counts as 0).</summary>
    public static TreeServerValue Increment(double delta) => new(ServerValuePlaceholder.Increment(TreeNode.FromDouble(delta)));

    internal ServerValuePlaceholder Placeholder { get; }
}
