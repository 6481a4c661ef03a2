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

    private RuleExpression(string text, Expr expr)
    {
        Text = text;
        this.expr = expr;
    }

    /// <summary>The source text.</summary>
    public string Text { get; }

    /// <summary>
    /// Parses <paramref name="text"/>; throws <see cref="RuleSyntaxException"/> with the position of the fault.
    /// With <paramref name="captured"/> given, a <c>$name</c> not in it is a syntax error.
    /// </summary>
    public static RuleExpression Parse(string text, IReadOnlySet<string>? captured = null)
    {
        if (captured is null)
        {
            return Cache.TryGetValue(text, out var cached) ? cached : Cache.GetOrAdd(text, new RuleExpression(text, Parser.Parse(text, null)));
        }
        // Scope-checked parses are not cached by text alone: the same text may be valid at one path and not at another.
        return new RuleExpression(text, Parser.Parse(text, captured));
    }

    /// <summary>
    /// Evaluates the expression. True only when it yields the boolean true; any other value, and every evaluation error
    /// (a type mismatch, a missing variable, a regular expression that timed out), is false, with the cause in
    /// <paramref name="error"/>.
    /// </summary>
    public bool Evaluate(RuleScope scope, out string? error)
    {
        var value = expr.Evaluate(scope.Context);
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
