namespace Zandori.Tree.Data;

/// <summary>
/// A value the server fills in when it applies a write: its clock's milliseconds since the Unix epoch, or the current number
/// at the location plus <see cref="Delta"/> (a missing or non-numeric value counts as 0).
/// </summary>
/// <param name="IsTimestamp">True for the timestamp placeholder.</param>
/// <param name="Delta">The number to add, for an increment; null for the timestamp.</param>
public sealed record ServerValuePlaceholder(bool IsTimestamp, TreeNode? Delta)
{
    /// <summary>The timestamp placeholder.</summary>
    public static readonly ServerValuePlaceholder Timestamp = new(true, null);

    /// <summary>An increment by <paramref name="delta"/> (a number node).</summary>
    public static ServerValuePlaceholder Increment(TreeNode delta) => new(false, delta);

    /// <inheritdoc/>
    public bool Equals(ServerValuePlaceholder? other)
    {
        return other is not null && IsTimestamp == other.IsTimestamp &&
               (Delta is null ? other.Delta is null : other.Delta is not null && Delta.ValueEquals(other.Delta));
    }

    /// <inheritdoc/>
    public override int GetHashCode() => IsTimestamp.GetHashCode();
}
