using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zandori.Cluster.Lease;

/// <summary>
/// The lease's value: who holds it and where its tree answers (informational; gateways reach the committer over NATS).
/// </summary>
/// <param name="Id">The holder's process id in the cluster (unique per start).</param>
/// <param name="Address">The holder's tree address, or empty while it is starting.</param>
public sealed record LeaseHolder(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("address")] string Address)
{
    /// <summary>The value as stored in the bucket.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, LeaseJson.Default.LeaseHolder);

    /// <summary>The holder stored in <paramref name="json"/>, or null when it is not one.</summary>
    public static LeaseHolder? FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize(json, LeaseJson.Default.LeaseHolder);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>The lease value's JSON, generated at build time.</summary>
[JsonSerializable(typeof(LeaseHolder))]
internal sealed partial class LeaseJson : JsonSerializerContext;
