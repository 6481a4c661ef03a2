namespace Zandori.Tree.Server.Rules.Expressions;

/// <summary>The built-in names of the rule language, and captured path keys.</summary>
internal enum VariableKind
{
    Auth,
    Data,
    NewData,
    Root,
    Now,
    Captured,
}
