/*
 * Resolves a name against the evaluation context, wrapping tree places as nodes. The parser fixes
 * the kind beforehand, so the name itself matters only for captured keys.
 */
namespace Zandori.Tree.Server.Rules.Expressions;

/// <summary><c>auth</c>, <c>data</c>, <c>newData</c>, <c>root</c>, <c>now</c> or a captured <c>$key</c>.</summary>
internal sealed class VariableExpr(VariableKind kind, string name, int position) : Expr(position, 1)
{
    public override RuleValue Evaluate(EvalContext context)
    {
        switch (kind)
        {
            case VariableKind.Auth:
                return context.Auth;
            case VariableKind.Data:
                return RuleValue.Node(context.Data);
            case VariableKind.NewData:
                // Without data being written this gives an error value, so a read rule that
                // evaluates newData gets no node.
                return context.NewData is { } newData ? RuleValue.Node(newData) : RuleValue.Error("newData is only known to write rules");
            case VariableKind.Root:
                return RuleValue.Node(context.Root);
            case VariableKind.Now:
                return RuleValue.Integer(context.Now);
            default:
                // A captured key is a string even when it looks numeric, such as "12".
                return context.Captured.TryGetValue(name, out var key) ? RuleValue.String(key) : RuleValue.Error(name + " is not captured here");
        }
    }
}
