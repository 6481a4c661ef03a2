namespace Zandori.Tree.Server.Rules.Expressions;

/// <summary>A node of a parsed expression. Trees are immutable and shared between threads once parsed.</summary>
internal abstract class Expr
{
    protected Expr(int position, int depth)
    {
        Position = position;
        Depth = depth;
    }

    /// <summary>0-based index in the expression's text where this part starts.</summary>
    public int Position { get; }

    /// <summary>Height of the tree below and including this node; the parser bounds it, so evaluation depth is bounded.</summary>
    public int Depth { get; }

    public abstract RuleValue Evaluate(EvalContext context);
}
