/*
 * Evaluates the operand, passes its error on unchanged, and then negates it without converting
 * between kinds, so !null is an error.
 */
namespace Zandori.Tree.Server.Rules.Expressions;

/// <summary><c>!x</c> (booleans) and <c>-x</c> (numbers).</summary>
internal sealed class UnaryExpr(bool isNot, Expr operand, int position) : Expr(position, 1 + operand.Depth)
{
    public override RuleValue Evaluate(EvalContext context)
    {
        var value = operand.Evaluate(context);
        if (value.IsError)
        {
            return value;
        }
        if (isNot)
        {
            return value.Kind == ValueKind.Boolean ? RuleValue.Boolean(!value.AsBoolean) : RuleValue.Error("! needs a boolean");
        }
        return value.Kind switch
        {
            ValueKind.Integer when value.AsInteger != long.MinValue => RuleValue.Integer(-value.AsInteger),
            ValueKind.Integer or ValueKind.Real => RuleValue.Real(-value.AsReal),
            _ => RuleValue.Error("- needs a number"),
        };
    }
}
