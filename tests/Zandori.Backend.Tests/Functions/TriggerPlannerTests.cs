/*
 * Checks which function triggers a commit plans, by making real commits on an in-memory tree and
 * recording what the planner answers. Watch builds the tree, a registry with one function and a
 * Recorder installed as the tree's trigger sink; Apply turns a short text step into a Set or an
 * Update. The commit reaches Recorder.Plan, which keeps the planned triggers, and the test
 * compares them as text with the expected string. Set-up writes are recorded too, so a test must
 * clear the recorder just before the write it observes. Two further tests cover a pending
 * trigger's JSON form and the patterns that the parser rejects.
 */
using System.Text.Json.Nodes;
using Zandori.Tree.Server.Functions;

namespace Zandori.Backend.Tests.Functions;

/// <summary>Which triggers a commit fires, whatever the granularity at which the store reports its changes.</summary>
public sealed class TriggerPlannerTests
{
    /// <summary>
    /// Delegates planning to a real FunctionHost, so the tests see its decisions, but lets nothing
    /// through to execution: Plan hands back an empty list and Enqueue does nothing.
    /// </summary>
    private sealed class Recorder : ITriggerSink
    {
        private readonly ITriggerSink inner;

        public Recorder(FunctionRegistry registry, InMemoryFunctionTree tree) =>
            inner = new FunctionHost(registry, tree, tree, TimeProvider.System);

        public List<PendingTrigger> Planned { get; } = [];

        public IReadOnlyList<PendingTrigger> Plan(CommittedWrite write, ICommittedState state)
        {
            var planned = inner.Plan(write, state);
            Planned.AddRange(planned);
            // The tree is told that nothing was planned; the triggers survive only in Planned, in
            // the order the host gave them.
            return [];
        }

        public void Enqueue(IReadOnlyList<PendingTrigger> triggers)
        {
        }
    }

    private static (InMemoryFunctionTree Tree, Recorder Recorder) Watch(string pattern, string[]? fields = null)
    {
        var tree = new InMemoryFunctionTree(TimeProvider.System);
        var registry = new FunctionRegistry();
        // All three kinds are registered so that a trigger of the wrong kind shows up in the
        // result. With fields null the function has no field filter and the whole matched node
        // counts.
        registry.On("watch", pattern, [TriggerKind.ChildCreated, TriggerKind.ChildRemoved, TriggerKind.ValueChanged], (_, _, _) => Task.FromResult(FunctionResult.Empty), fields);
        var recorder = new Recorder(registry, tree);
        // The recorder's host needs the tree, so the sink can be attached only now; writes made
        // before this line would not be recorded.
        tree.Triggers = recorder;
        return (tree, recorder);
    }

    /// <summary>
    /// Joins kind, path, params, before and after with single spaces, using "-" for a missing side.
    /// A pattern without parameters leaves the params empty, hence the two spaces in "Counter  5
    /// 6".
    /// </summary>
    private static string Describe(PendingTrigger t) =>
        $"{t.Event.Kind} {t.Event.Path} {string.Join(",", t.Event.Params.Select(p => p.Key + "=" + p.Value))} {t.Event.BeforeJson ?? "-"} {t.Event.AfterJson ?? "-"}";

    /// <summary>
    /// A node left without children no longer exists, which decides the kind: removing q from
    /// Tx/k1={"q":5} gives ChildRemoved, while removing o/x from {"q":5,"o":{"x":1}} leaves q and
    /// gives ValueChanged, with o gone from the after value. Writes above the matched path count as
    /// well (Rooms=null removes Rooms/r1/state), and rewriting an equal value fires nothing.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // pattern, setup writes, the write observed (path=json; "null" removes, "{…}" at "+path" is an update), expected
        { "Rooms/{roomId}/state", "", "Rooms/r1={\"state\":\"A\",\"bet\":5}", "ChildCreated Rooms/r1/state roomId=r1 - \"A\"" },
        { "Rooms/{roomId}/state", "Rooms/r1={\"state\":\"A\"}", "Rooms/r1/state=\"B\"", "ValueChanged Rooms/r1/state roomId=r1 \"A\" \"B\"" },
        { "Rooms/{roomId}/state", "Rooms/r1={\"state\":\"A\"}", "Rooms/r1/state=\"A\"", "" },
        { "Rooms/{roomId}/state", "Rooms/r1={\"state\":\"A\"}", "Rooms=null", "ChildRemoved Rooms/r1/state roomId=r1 \"A\" -" },
        { "Tx/{id}", "", "+Tx/k1={\"q\":5,\"o\":\"a\"}", "ChildCreated Tx/k1 id=k1 - {\"q\":5,\"o\":\"a\"}" },
        { "Tx/{id}", "Tx/k1={\"q\":5}", "+Tx/k1={\"o\":\"a\"}", "ValueChanged Tx/k1 id=k1 {\"q\":5} {\"q\":5,\"o\":\"a\"}" },
        { "Tx/{id}", "Tx/k1={\"q\":5}", "Tx/k1/q=null", "ChildRemoved Tx/k1 id=k1 {\"q\":5} -" },
        { "Tx/{id}", "Tx/k1={\"q\":5,\"o\":{\"x\":1}}", "Tx/k1/o/x=null", "ValueChanged Tx/k1 id=k1 {\"q\":5,\"o\":{\"x\":1}} {\"q\":5}" },
        { "Tx/$id", "Tx/k1={\"q\":5}", "+Tx={\"k1/q\":null,\"k2/q\":7}", "ChildRemoved Tx/k1 id=k1 {\"q\":5} -|ChildCreated Tx/k2 id=k2 - {\"q\":7}" },
        { "A/{x}/B/{y}", "", "A={\"p\":{\"B\":{\"1\":true,\"2\":false}},\"q\":{\"C\":1}}", "ChildCreated A/p/B/1 x=p,y=1 - true|ChildCreated A/p/B/2 x=p,y=2 - false" },
        { "Counter", "Counter=5", "Counter=6", "ValueChanged Counter  5 6" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_commit_fires_exactly_the_triggers_of_what_it_changed(string pattern, string setup, string write, string expected)
    {
        var (tree, recorder) = Watch(pattern);
        // Dropping empty entries makes an empty setup mean no steps; an empty step has no '=' and
        // would make Apply throw.
        foreach (var step in setup.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            Apply(tree, step);
        }

        recorder.Planned.Clear();
        Apply(tree, write);

        // Comparing the joined text also checks the order and rules out extra triggers; an
        // expected "" means that none was planned.
        Assert.Equal(expected, string.Join("|", recorder.Planned.Select(Describe)));
    }

    private const string SEAT = "Seats/e1={\"playerId\":\"a\",\"tablesQty\":1,\"marks\":{\"1\":true}}";

    /// <summary>
    /// Replacing the seat without its marks stays silent because both watched fields keep their
    /// values, while an update of marks/3 and tablesQty together fires once, for the seat. Creation
    /// fires even if the new node has no watched field, as Seats/e2 with only marks shows.
    /// </summary>
    [Theory]
    [InlineData("Seats/e1/marks/2=true", "")]
    [InlineData("+Seats/e1={\"marks/3\":true,\"claim\":\"x\"}", "")]
    [InlineData("Seats/e1={\"playerId\":\"a\",\"tablesQty\":1}", "")]
    [InlineData("Seats/e1/tablesQty=2", "ValueChanged Seats/e1")]
    [InlineData("+Seats/e1={\"marks/3\":true,\"tablesQty\":3}", "ValueChanged Seats/e1")]
    [InlineData("Seats/e1=null", "ChildRemoved Seats/e1")]
    [InlineData("Seats/e2={\"marks\":{\"1\":true}}", "ChildCreated Seats/e2")]
    public void A_function_watching_some_fields_fires_only_when_they_change_or_the_node_comes_or_goes(string write, string expected)
    {
        var (tree, recorder) = Watch("Seats/{k}", ["playerId", "tablesQty"]);
        Apply(tree, SEAT);
        recorder.Planned.Clear();

        Apply(tree, write);

        Assert.Equal(expected, string.Join("|", recorder.Planned.Select(t => $"{t.Event.Kind} {t.Event.Path}")));
    }

    [Fact]
    public void Pending_triggers_survive_their_json_form_with_exact_numbers()
    {
        // The values are the two ends of the 64-bit integer range. A double is exact only up to
        // 2^53, so a round trip through one would change these digits.
        var e = new TriggerEvent(TriggerKind.ValueChanged, "A/b", new Dictionary<string, string> { ["x"] = "b" },
            "9223372036854775807", "{\"q\":-9223372036854775808}", "uid", 42, 1_766_000_000_000);
        var trigger = new PendingTrigger(PendingTrigger.MakeId(42, 3), "f", e);

        var back = PendingTrigger.FromJson(JsonNode.Parse(trigger.ToJson().ToJsonString())!);

        Assert.Equal(trigger.Id, back.Id);
        Assert.Equal(e.BeforeJson, back.Event.BeforeJson);
        Assert.Equal(e.AfterJson, back.Event.AfterJson);
        // Record equality compares the dictionaries by reference, so the copy's Params are put in
        // first; their content is checked on the next line.
        Assert.Equal(e with { Params = back.Event.Params }, back.Event);
        Assert.Equal("b", back.Event.Param("x"));
    }

    /// <summary>
    /// The rows are an empty pattern, a parameter name used twice, a dot inside a segment and a
    /// parameter without a name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("A/{x}/{x}")]
    [InlineData("A/b.c")]
    [InlineData("A/{}")]
    public void Malformed_patterns_are_rejected(string pattern) =>
        Assert.Throws<ArgumentException>(() => PathPattern.Parse(pattern));

    /// <summary>
    /// Splits at the first '=', so later ones stay in the JSON. For example, +Tx/k1={"o":"a"}
    /// becomes an Update of Tx/k1 with the single child o.
    /// </summary>
    private static void Apply(InMemoryFunctionTree tree, string step)
    {
        var at = step.IndexOf('=', StringComparison.Ordinal);
        var path = step[..at];
        var json = step[(at + 1)..];
        if (path.StartsWith('+'))
        {
            // A JsonNode can have only one parent, so each value is cloned out of the parsed
            // object; a JSON null becomes a C# null, which removes that child.
            var children = JsonNode.Parse(json)!.AsObject().ToDictionary(p => p.Key, p => p.Value?.DeepClone());
            tree.Update(path[1..], children, "w");
        }
        else
        {
            tree.Set(path, json == "null" ? null : JsonNode.Parse(json), "w");
        }
    }
}
