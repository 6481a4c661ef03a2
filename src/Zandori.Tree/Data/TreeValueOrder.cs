namespace Zandori.Tree.Data;

/// <summary>
/// The order of values in queries: null (missing) first, then false, true, numbers ascending, strings in ordinal order,
/// then objects (equal among themselves). Priorities order null first, then numbers, then strings.
/// </summary>
public static class TreeValueOrder
{
    /// <summary>Compares two values in query order.</summary>
    public static int Compare(TreeNode a, TreeNode b)
    {
        var rank = Rank(a).CompareTo(Rank(b));
        if (rank != 0)
        {
            return rank;
        }

        return a.Kind switch
        {
            TreeValueKind.Number => CompareNumbers(a, b),
            TreeValueKind.String => string.CompareOrdinal(a.AsString(), b.AsString()),
            _ => 0,
        };
    }

    /// <summary>Compares two priorities (null sorts first).</summary>
    public static int ComparePriorities(TreeNode? a, TreeNode? b)
    {
        return Compare(a ?? TreeNode.Empty, b ?? TreeNode.Empty);
    }

    /// <summary>Compares two number nodes exactly when both are integers, else as doubles.</summary>
    public static int CompareNumbers(TreeNode a, TreeNode b)
    {
        if (a.IsInteger && b.IsInteger)
        {
            return a.AsLong()!.Value.CompareTo(b.AsLong()!.Value);
        }

        return a.AsDouble()!.Value.CompareTo(b.AsDouble()!.Value);
    }

    private static int Rank(TreeNode node)
    {
        return node.Kind switch
        {
            TreeValueKind.Null => 0,
            TreeValueKind.Boolean => node.AsBool() ? 2 : 1,
            TreeValueKind.Number => 3,
            TreeValueKind.String => 4,
            _ => 5,
        };
    }
}
