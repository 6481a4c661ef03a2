namespace Zandori.Tree.Client;

/// <summary>One event to raise.</summary>
internal readonly record struct ListenEvent(ListenEventKind Kind, TreeChildEvent? Child, TreeSnapshot? Value);
