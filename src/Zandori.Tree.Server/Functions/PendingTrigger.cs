using System.Globalization;
using System.Text.Json.Nodes;

namespace Zandori.Tree.Server.Functions;

/// <summary>
/// A trigger fired by a commit and not yet run to a committed result. Its id orders triggers as they must run
/// (commit sequence, then position in the commit) and is unique. Immutable.
/// </summary>
/// <param name="Id">"&lt;sequence, 19 digits&gt;.&lt;index, 4 digits&gt;".</param>
/// <param name="FunctionName">The registered function to run.</param>
/// <param name="Event">What it answers.</param>
public sealed record PendingTrigger(string Id, string FunctionName, TriggerEvent Event)
{
    /// <summary>The id of trigger <paramref name="index"/> of commit <paramref name="sequence"/>.</summary>
    public static string MakeId(long sequence, int index) =>
        sequence.ToString("D19", CultureInfo.InvariantCulture) + "." + index.ToString("D4", CultureInfo.InvariantCulture);

    /// <summary>The record as one JSON object, for the store's log. Values are embedded as JSON, exact.</summary>
    public JsonObject ToJson()
    {
        var parameters = new JsonObject();
        foreach (var (name, value) in Event.Params)
        {
            parameters[name] = value;
        }

        return new JsonObject
        {
            ["id"] = Id,
            ["function"] = FunctionName,
            ["kind"] = Event.Kind.ToString(),
            ["path"] = Event.Path,
            ["params"] = parameters,
            ["before"] = Event.Before,
            ["after"] = Event.After,
            ["writer"] = Event.WriterUid,
            ["seq"] = Event.Sequence,
            ["time"] = Event.ServerTimeMs,
        };
    }

    /// <summary>Reads a record written by <see cref="ToJson"/>. Throws <see cref="FormatException"/> for anything else.</summary>
    public static PendingTrigger FromJson(JsonNode json)
    {
        try
        {
            var o = json.AsObject();
            var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (name, value) in o["params"]!.AsObject())
            {
                parameters[name] = value!.GetValue<string>();
            }

            var e = new TriggerEvent(
                Enum.Parse<TriggerKind>(o["kind"]!.GetValue<string>()),
                o["path"]!.GetValue<string>(),
                parameters,
                o["before"]?.ToJsonString(FunctionJson.Options),
                o["after"]?.ToJsonString(FunctionJson.Options),
                o["writer"]?.GetValue<string>(),
                o["seq"]!.GetValue<long>(),
                o["time"]!.GetValue<long>());
            return new PendingTrigger(o["id"]!.GetValue<string>(), o["function"]!.GetValue<string>(), e);
        }
        catch (Exception ex) when (ex is InvalidOperationException or NullReferenceException or ArgumentException or FormatException)
        {
            throw new FormatException("not a pending trigger record: " + ex.Message, ex);
        }
    }
}
