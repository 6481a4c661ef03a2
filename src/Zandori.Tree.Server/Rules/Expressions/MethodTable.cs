/*
 * Maps each method name a rule may call to its Method and accepted argument counts, which the
 * parser uses to reject unknown names and wrong counts before evaluation.
 */
namespace Zandori.Tree.Server.Rules.Expressions;

/// <summary>Method names as written in rules, with the number of arguments each takes (min, max).</summary>
internal static class MethodTable
{
    /// <summary>
    /// MethodCallExpr reads args[0] without a length check wherever Min is 1, so lowering a minimum
    /// here requires a change there. Names are case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, (Method Method, int Min, int Max)> Methods = new(StringComparer.Ordinal)
    {
        ["child"] = (Method.Child, 1, 1),
        ["parent"] = (Method.Parent, 0, 0),
        ["val"] = (Method.Val, 0, 0),
        ["exists"] = (Method.Exists, 0, 0),
        ["hasChild"] = (Method.HasChild, 1, 1),
        ["hasChildren"] = (Method.HasChildren, 0, 1),
        ["isString"] = (Method.IsString, 0, 0),
        ["isNumber"] = (Method.IsNumber, 0, 0),
        ["isBoolean"] = (Method.IsBoolean, 0, 0),
        ["numChildren"] = (Method.NumChildren, 0, 0),
        ["getPriority"] = (Method.GetPriority, 0, 0),
        ["contains"] = (Method.Contains, 1, 1),
        ["beginsWith"] = (Method.BeginsWith, 1, 1),
        ["endsWith"] = (Method.EndsWith, 1, 1),
        ["matches"] = (Method.Matches, 1, 1),
        ["toLowerCase"] = (Method.ToLowerCase, 0, 0),
        ["toUpperCase"] = (Method.ToUpperCase, 0, 0),
    };

    /// <summary>
    /// When this returns false the entry is a default tuple and must not be used.
    /// </summary>
    public static bool TryFind(string name, out (Method Method, int Min, int Max) entry) => Methods.TryGetValue(name, out entry);
}
