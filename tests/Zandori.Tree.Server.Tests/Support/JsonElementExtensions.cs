using System.Text.Json;

namespace Zandori.Tree.Server.Tests.Support;

public static class JsonElementExtensions
{
    /// <summary>The error code of an error reply, or null for a success.</summary>
    public static string? ErrorCode(this JsonElement body) =>
        body.ValueKind == JsonValueKind.Object && body.TryGetProperty("error", out var error) ? error.GetProperty("code").GetString() : null;

    public static string Str(this JsonElement body, string name) => body.GetProperty(name).GetString()!;
}
