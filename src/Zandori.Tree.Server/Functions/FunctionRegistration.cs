namespace Zandori.Tree.Server.Functions;

/// <summary>One registered trigger: its stable name, pattern, the kinds it answers and its handler.</summary>
internal sealed record FunctionRegistration(string Name, PathPattern Pattern, IReadOnlySet<TriggerKind> Kinds, FunctionHandler Handler);
