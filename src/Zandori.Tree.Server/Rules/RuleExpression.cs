using System.Collections.Concurrent;
using Zandori.Tree.Server.Rules.Expressions;

namespace Zandori.Tree.Server.Rules;

/// <summary>
/// One parsed expression of the rule language (see RULES.md). Parsing is done once per distinct text and cached;
/// a parsed expression is immutable and may be evaluated from any thread.
/// </summary>
public sealed class RuleExpression
{
    private static readonly ConcurrentDictionary<string, RuleExpression> Cache = new(StringComparer.Ordinal);
    private readonly Expr expr;

    private RuleExpression(string text)
    {
        Text = text;
        (expr, Variables) = Parser.Parse(text);
    }

    /// <summary>The source text.</summary>
    public string Text { get; }

    /// <summary>The <c>$names</c> the expression uses, with the position of each use.</summary>
    internal IReadOnlyList<(string Name, int Position)> Variables { get; }

    /// <summary>
    /// Parses <paramref name="text"/>, or returns the expression already parsed from the same text; throws
    /// <see cref="RuleSyntaxException"/> with the position of the fault. A <c>$name</c> not captured where the expression
    /// is evaluated yields an error (deny); <see cref="RulesEngine.Load"/> refuses such names when it loads a rules file.
    /// </summary>
    public static RuleExpression Parse(string text)
    {
        if (Cache.TryGetValue(text, out var cached))
        {
            return cached;
        }
        var parsed = new RuleExpression(text);
        // Bounded: a server loads a few hundred distinct texts; beyond that, parse without keeping.
        return Cache.Count < 4096 ? Cache.GetOrAdd(text, parsed) : parsed;
    }

    /// <summary>Evaluates against an internal context (used by the engine, which builds contexts directly).</summary>
    internal RuleValue EvaluateValue(EvalContext context) => expr.Evaluate(context);

    /// <summary>
    /// Evaluates the expression. True only when it yields the boolean true; any other value, and every evaluation error
    /// (a type mismatch, a missing variable, a regular expression that timed out), is false, with the cause in
    /// <paramref name="error"/>.
    /// </summary>
    public bool Evaluate(RuleScope scope, out string? error)
    {
        return Decide(expr.Evaluate(scope.Context), out error);
    }

    /// <summary>True only for the boolean true; <paramref name="error"/> names why anything else denies.</summary>
    internal static bool Decide(RuleValue value, out string? error)
    {
        switch (value.Kind)
        {
            case ValueKind.Boolean:
                error = null;
                return value.AsBoolean;
            case ValueKind.Error:
                error = value.ErrorMessage;
                return false;
            default:
                error = "the rule gave " + value.Describe() + ", not a boolean";
                return false;
        }
    }

    /// <summary>Evaluates the expression; see <see cref="Evaluate(RuleScope, out string?)"/>.</summary>
    public bool Evaluate(RuleScope scope) => Evaluate(scope, out _);
}
