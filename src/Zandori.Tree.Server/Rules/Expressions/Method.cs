namespace Zandori.Tree.Server.Rules.Expressions;

/// <summary>The methods of the rule language: node methods first, then string methods.</summary>
internal enum Method
{
    Child,
    Parent,
    Val,
    Exists,
    HasChild,
    HasChildren,
    IsString,
    IsNumber,
    IsBoolean,
    NumChildren,
    GetPriority,
    Contains,
    BeginsWith,
    EndsWith,
    Matches,
    ToLowerCase,
    ToUpperCase,
}
