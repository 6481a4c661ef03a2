namespace Zandori.Tree.Server.Rules.Expressions;

/// <summary>One token: its kind, its text (symbol, name, or a literal's decoded value) and where it starts.</summary>
internal readonly record struct Token(TokenKind Kind, string Text, int Position, RuleValue Literal = default);
