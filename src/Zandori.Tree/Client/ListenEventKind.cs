namespace Zandori.Tree.Client;

/// <summary>The kinds of listen events.</summary>
internal enum ListenEventKind
{
    ChildRemoved,
    ChildAdded,
    ChildChanged,
    Value,
}
