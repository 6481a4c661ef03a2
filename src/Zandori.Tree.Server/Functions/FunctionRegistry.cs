/*
 * Collects triggers and start work under names that must be unique across both, since each
 * registering method checks a new name against both collections before adding it. A trigger is
 * held twice, in a list that keeps registration order and in a map for lookup by name, so the two
 * must be filled together. Freezing ends registration for good: later calls to register throw,
 * while lookups and the lists go on reading the same collections.
 */
namespace Zandori.Tree.Server.Functions;

/// <summary>The host's list of registrations; filled before the host starts, read-only afterwards.</summary>
public sealed class FunctionRegistry : IFunctionRegistry
{
    private readonly List<FunctionRegistration> triggers = [];
    private readonly List<(string Name, StartHandler Handler)> startWork = [];
    /// <summary>
    /// Holds triggers only, so Find gives null for a name registered through OnStart.
    /// </summary>
    private readonly Dictionary<string, FunctionRegistration> byName = new(StringComparer.Ordinal);
    private bool frozen;

    internal IReadOnlyList<FunctionRegistration> Triggers => triggers;

    internal IReadOnlyList<(string Name, StartHandler Handler)> StartWork => startWork;

    /// <inheritdoc/>
    public void On(string name, string pattern, IReadOnlyCollection<TriggerKind> kinds, FunctionHandler handler, IReadOnlyCollection<string>? fields = null)
    {
        ThrowIfFrozen();
        if (string.IsNullOrWhiteSpace(name) || byName.ContainsKey(name) || startWork.Any(s => s.Name == name))
        {
            throw new ArgumentException($"function name \"{name}\" is empty or already registered", nameof(name));
        }

        if (kinds.Count == 0)
        {
            throw new ArgumentException("a trigger needs at least one kind", nameof(kinds));
        }

        // Built before either collection is touched, so a pattern that fails to parse leaves
        // nothing registered. Kinds and fields are copied, so the caller may reuse its collections
        // afterwards.
        var registration = new FunctionRegistration(
            name,
            PathPattern.Parse(pattern),
            new HashSet<TriggerKind>(kinds),
            handler,
            fields is null ? null : new HashSet<string>(fields, StringComparer.Ordinal));
        triggers.Add(registration);
        byName.Add(name, registration);
    }

    /// <inheritdoc/>
    public void OnStart(string name, StartHandler handler)
    {
        ThrowIfFrozen();
        if (string.IsNullOrWhiteSpace(name) || byName.ContainsKey(name) || startWork.Any(s => s.Name == name))
        {
            throw new ArgumentException($"function name \"{name}\" is empty or already registered", nameof(name));
        }

        startWork.Add((name, handler));
    }

    internal FunctionRegistration? Find(string name) => byName.GetValueOrDefault(name);

    internal void Freeze() => frozen = true;

    private void ThrowIfFrozen()
    {
        if (frozen)
        {
            throw new InvalidOperationException("functions must be registered before the host starts");
        }
    }
}
