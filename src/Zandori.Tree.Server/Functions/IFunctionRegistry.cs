namespace Zandori.Tree.Server.Functions;

/// <summary>
/// Where backend functions register. A function's <c>name</c> is stored in its pending triggers, so it must be unique
/// and stay the same from one release to the next; a pending trigger whose name is no longer registered is dropped.
/// Registration happens before the host starts; not thread-safe.
/// </summary>
public interface IFunctionRegistry
{
    /// <summary>
    /// Runs <paramref name="handler"/> for each commit that does one of <paramref name="kinds"/> to a node matching
    /// <paramref name="pattern"/>. With <paramref name="fields"/>, a value change counts only when one of those children
    /// of the node differs (a record's marks need not wake a function that reads its seat).
    /// </summary>
    void On(string name, string pattern, IReadOnlyCollection<TriggerKind> kinds, FunctionHandler handler, IReadOnlyCollection<string>? fields = null);

    /// <summary>Runs <paramref name="handler"/> each time the host starts.</summary>
    void OnStart(string name, StartHandler handler);
}
