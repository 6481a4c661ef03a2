/*
 * Evaluates the target and lets the kind of its value decide what the name means, with errors from
 * the target passed on unchanged.
 */
namespace Zandori.Tree.Server.Rules.Expressions;

/// <summary><c>target.name</c>: a member of <c>auth</c> (missing members are null) or a string's <c>length</c>.</summary>
internal sealed class MemberExpr(Expr target, string name, int position) : Expr(position, 1 + target.Depth)
{
    public override RuleValue Evaluate(EvalContext context)
    {
        var value = target.Evaluate(context);
        switch (value.Kind)
        {
            case ValueKind.Error:
                return value;
            case ValueKind.Map:
                // A missing member gives null, but one more step fails: if auth has no "a", auth.a
                // is null and auth.a.b is an error.
                return value.AsMap.TryGetValue(name, out var member) ? member : RuleValue.Null;
            case ValueKind.String when name == "length":
                // Length counts UTF-16 units, so a character beyond U+FFFF counts as 2.
                return RuleValue.Integer(value.AsString.Length);
            case ValueKind.Null:
                return RuleValue.Error("." + name + " of null");
            default:
                return RuleValue.Error("no member ." + name + " on a " + value.Kind.ToString().ToLowerInvariant());
        }
    }
}
