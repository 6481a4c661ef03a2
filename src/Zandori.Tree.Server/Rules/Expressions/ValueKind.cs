namespace Zandori.Tree.Server.Rules.Expressions;

/// <summary>What a value met while evaluating a rule is.</summary>
internal enum ValueKind
{
    Error,
    Null,
    Boolean,
    Integer,
    Real,
    String,
    /// <summary>A place in the tree (<c>data</c>, <c>root.child('x')</c>, …).</summary>
    Node,
    /// <summary>What <c>val()</c> gives for a node that holds children: not null, equal to nothing.</summary>
    Object,
    /// <summary>A record of named members (<c>auth</c>, <c>auth.token</c>).</summary>
    Map,
    /// <summary>An array literal (<c>['a','b']</c>).</summary>
    List,
    Regex,
}
