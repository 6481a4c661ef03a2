namespace Zandori.Tree.Data;

/// <summary>What a query orders children by.</summary>
public enum QueryOrder
{
    /// <summary>The child keys (the tree's own order).</summary>
    Key,

    /// <summary>The value at a path inside each child.</summary>
    Child,

    /// <summary>Each child's own value.</summary>
    Value,

    /// <summary>Each child's priority.</summary>
    Priority,
}
