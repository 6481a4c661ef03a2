using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zandori.Server.Cluster;

/// <summary>
/// What <c>cluster up</c> started, kept in <c>cluster.json</c> in the cluster's data folder so that <c>cluster down</c>
/// stops exactly those processes.
/// </summary>
/// <param name="NatsUrls">The NATS servers' client addresses, comma-separated.</param>
/// <param name="Processes">Every process started, in the order they are to be stopped last to first.</param>
internal sealed record ClusterLayout(
    [property: JsonPropertyName("natsUrls")] string NatsUrls,
    [property: JsonPropertyName("processes")] List<ClusterMember> Processes)
{
    public const string FILE = "cluster.json";

    public static ClusterLayout? Read(string folder)
    {
        var file = Path.Combine(folder, FILE);
        if (!File.Exists(file))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(file), ClusterLayoutJson.Default.ClusterLayout);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file} is unreadable: {e.Message}", e);
        }
    }

    public void Write(string folder) =>
        File.WriteAllText(Path.Combine(folder, FILE), JsonSerializer.Serialize(this, ClusterLayoutJson.Default.ClusterLayout));
}

/// <summary>One process of a cluster started by <c>cluster up</c>.</summary>
/// <param name="Role">"nats", "committer" or "gateway".</param>
/// <param name="Pid">Its process id.</param>
/// <param name="Folder">Its own folder (its data and its log): a process whose command line does not name it is not ours.</param>
/// <param name="Address">Where it serves (a gateway's tree address, a NATS server's URL), or empty.</param>
internal sealed record ClusterMember(
    [property: JsonPropertyName("role")] string Role,
    [property: JsonPropertyName("pid")] int Pid,
    [property: JsonPropertyName("folder")] string Folder,
    [property: JsonPropertyName("address")] string Address);

[JsonSerializable(typeof(ClusterLayout))]
[JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class ClusterLayoutJson : JsonSerializerContext;
