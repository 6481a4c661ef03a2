namespace Zandori.Tree.Server.Rules.Expressions;

/// <summary>What one rule sees: <c>auth</c>, <c>data</c>, <c>newData</c> (null in read rules), <c>root</c>, <c>now</c>, the captured keys.</summary>
internal sealed class EvalContext
{
    public EvalContext(RuleValue auth, NodeRef data, NodeRef? newData, NodeRef root, long now, IReadOnlyDictionary<string, string> captured)
    {
        Auth = auth;
        Data = data;
        NewData = newData;
        Root = root;
        Now = now;
        Captured = captured;
    }

    public RuleValue Auth { get; }

    public NodeRef Data { get; }

    public NodeRef? NewData { get; }

    public NodeRef Root { get; }

    public long Now { get; }

    public IReadOnlyDictionary<string, string> Captured { get; }
}
