/*
 * Evaluates the condition and then only the chosen branch, so an error in the other branch never
 * surfaces; a failed condition passes on its own error, and a null condition is an error too.
 */
namespace Zandori.Tree.Server.Rules.Expressions;

/// <summary><c>condition ? whenTrue : whenFalse</c>; the condition must be a boolean.</summary>
internal sealed class ConditionalExpr(Expr condition, Expr whenTrue, Expr whenFalse, int position)
    : Expr(position, 1 + Math.Max(condition.Depth, Math.Max(whenTrue.Depth, whenFalse.Depth)))
{
    public override RuleValue Evaluate(EvalContext context)
    {
        var test = condition.Evaluate(context);
        if (test.Kind != ValueKind.Boolean)
        {
            return test.IsError ? test : RuleValue.Error("the condition of ?: is not a boolean");
        }
        return test.AsBoolean ? whenTrue.Evaluate(context) : whenFalse.Evaluate(context);
    }
}
