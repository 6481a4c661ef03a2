/*
 * Evaluates the items from left to right into one list value and stops at the first error, which
 * becomes the result of the whole array; an empty literal has depth 1.
 */
namespace Zandori.Tree.Server.Rules.Expressions;

/// <summary>An array literal such as <c>['id', 'name']</c> (used by <c>hasChildren</c>).</summary>
internal sealed class ArrayExpr(Expr[] items, int position) : Expr(position, 1 + items.Select(i => i.Depth).DefaultIfEmpty(0).Max())
{
    public override RuleValue Evaluate(EvalContext context)
    {
        var values = new RuleValue[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            values[i] = items[i].Evaluate(context);
            if (values[i].IsError)
            {
                return values[i];
            }
        }
        return RuleValue.List(values);
    }
}
