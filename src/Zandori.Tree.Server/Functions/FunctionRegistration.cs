namespace Zandori.Tree.Server.Functions;

/// <summary>
/// One registered trigger: its stable name, pattern, the kinds it answers, its handler, and the children whose change is
/// a value change for it (null: any).
/// </summary>
internal sealed record FunctionRegistration(string Name, PathPattern Pattern, IReadOnlySet<TriggerKind> Kinds, FunctionHandler Handler, IReadOnlySet<string>? Fields);
