namespace Zandori.Tree.Server.Rules.Expressions;

/// <summary>A string, number, boolean, null or regular-expression literal.</summary>
internal sealed class LiteralExpr(RuleValue value, int position) : Expr(position, 1)
{
    public override RuleValue Evaluate(EvalContext context) => value;
}
