/*
 * Evaluates the left side first and skips the right one when the left settles the result, so an
 * error on the right surfaces only if that side is reached.
 */
namespace Zandori.Tree.Server.Rules.Expressions;

/// <summary><c>&amp;&amp;</c> and <c>||</c>: both sides must be booleans; the right side runs only when it decides.</summary>
internal sealed class LogicalExpr(bool isAnd, Expr left, Expr right, int position)
    : Expr(position, 1 + Math.Max(left.Depth, right.Depth))
{
    public override RuleValue Evaluate(EvalContext context)
    {
        var l = left.Evaluate(context);
        if (l.Kind != ValueKind.Boolean)
        {
            return l.IsError ? l : RuleValue.Error(Operator + " needs booleans");
        }
        // Covers both operators: false && x and true || x return the left value here, and in the
        // other cases the right value is the result.
        if (l.AsBoolean != isAnd)
        {
            return l;
        }
        var r = right.Evaluate(context);
        if (r.Kind != ValueKind.Boolean)
        {
            return r.IsError ? r : RuleValue.Error(Operator + " needs booleans");
        }
        return r;
    }

    private string Operator => isAnd ? "&&" : "||";
}
