namespace Zandori.Tree.Server.Rules.Expressions;

/// <summary>The kinds of token of the rule language.</summary>
internal enum TokenKind
{
    End,
    Identifier,
    Variable,
    Number,
    String,
    Regex,
    Symbol,
}
