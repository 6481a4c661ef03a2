namespace Zandori.Tree.Server.Functions;

/// <summary>The usual registrations, one kind each or all three.</summary>
public static class FunctionRegistryExtensions
{
    private static readonly TriggerKind[] AllKinds = [TriggerKind.ChildCreated, TriggerKind.ChildRemoved, TriggerKind.ValueChanged];

    /// <summary>Runs when a node matching <paramref name="pattern"/> comes into existence.</summary>
    public static void OnCreated(this IFunctionRegistry registry, string name, string pattern, FunctionHandler handler) =>
        registry.On(name, pattern, [TriggerKind.ChildCreated], handler);

    /// <summary>Runs when a node matching <paramref name="pattern"/> disappears.</summary>
    public static void OnRemoved(this IFunctionRegistry registry, string name, string pattern, FunctionHandler handler) =>
        registry.On(name, pattern, [TriggerKind.ChildRemoved], handler);

    /// <summary>Runs when a node matching <paramref name="pattern"/> that existed before changes value.</summary>
    public static void OnValueChanged(this IFunctionRegistry registry, string name, string pattern, FunctionHandler handler) =>
        registry.On(name, pattern, [TriggerKind.ValueChanged], handler);

    /// <summary>Runs on every creation, change and removal of a node matching <paramref name="pattern"/>.</summary>
    public static void OnWritten(this IFunctionRegistry registry, string name, string pattern, FunctionHandler handler) =>
        registry.On(name, pattern, AllKinds, handler);
}
