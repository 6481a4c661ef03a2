using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Rules.Data;
using Zandori.Tree.Server.Rules.Expressions;

namespace Zandori.Tree.Server.Rules;

/// <summary>
/// What an expression is evaluated against: the caller, the location (<c>data</c>), the tree before (<c>root</c>) and,
/// for writes, after (<c>newData</c>), the server time and the keys captured by <c>$variables</c> on the way.
/// </summary>
public sealed class RuleScope
{
    /// <summary>
    /// Builds a scope at <paramref name="path"/>. <paramref name="before"/> is the tree's root as it is;
    /// <paramref name="after"/> the root as it will be (null for reads: <c>newData</c> is then an error);
    /// <paramref name="root"/> is what <c>root</c> names: <paramref name="before"/> unless given (validate rules see the result).
    /// </summary>
    public RuleScope(
        AuthIdentity? auth,
        string path,
        IRulesData before,
        IRulesData? after,
        long now,
        IReadOnlyDictionary<string, string>? captured = null,
        IRulesData? root = null)
    {
        var segments = RulePath.Split(path);
        Context = new EvalContext(
            AuthValue(auth),
            new NodeRef(before, segments),
            after is null ? null : new NodeRef(after, segments),
            new NodeRef(root ?? before, []),
            now,
            captured ?? Empty);
    }

    private static readonly IReadOnlyDictionary<string, string> Empty = new Dictionary<string, string>();

    internal EvalContext Context { get; }

    /// <summary>The <c>auth</c> variable: null without a signed-in user, else uid, provider, isOperator and token.email.</summary>
    internal static RuleValue AuthValue(AuthIdentity? auth)
    {
        if (auth is null)
        {
            return RuleValue.Null;
        }
        var token = new Dictionary<string, RuleValue>(StringComparer.Ordinal)
        {
            ["email"] = auth.Email is null ? RuleValue.Null : RuleValue.String(auth.Email),
        };
        return RuleValue.Map(new Dictionary<string, RuleValue>(StringComparer.Ordinal)
        {
            ["uid"] = RuleValue.String(auth.Uid),
            ["provider"] = RuleValue.String(auth.Provider),
            ["isOperator"] = RuleValue.Boolean(auth.IsOperator),
            ["token"] = RuleValue.Map(token),
        });
    }
}
