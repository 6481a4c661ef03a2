namespace Zandori.Tree.Server.Rules.Expressions;

/// <summary>The binary operators other than <c>&amp;&amp;</c> and <c>||</c>.</summary>
internal enum BinaryOperator
{
    Equal,
    NotEqual,
    Less,
    LessOrEqual,
    Greater,
    GreaterOrEqual,
    Add,
    Subtract,
    Multiply,
    Divide,
    Remainder,
}
