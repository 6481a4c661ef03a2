namespace Zandori.Tree.Data;

/// <summary>
/// A start or end bound of a query: children whose ordered value lies past <see cref="Value"/> are outside; among children
/// whose value equals it, <see cref="Key"/> (when given) bounds by key. For key order the value is the key itself (a string).
/// </summary>
/// <param name="Value">The bound value (null node allowed: it bounds missing values).</param>
/// <param name="Key">An optional key that breaks ties, or null.</param>
public sealed record QueryBound(TreeNode Value, string? Key = null);
