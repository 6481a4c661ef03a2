using System.Text.Json.Serialization;

namespace Zandori.Tree.Server.Auth;

/// <summary>The payload of our own ID tokens.</summary>
internal sealed record IdTokenClaims(
    [property: JsonPropertyName("iss")] string Issuer,
    [property: JsonPropertyName("uid")] string Uid,
    [property: JsonPropertyName("email")] string? Email,
    [property: JsonPropertyName("provider")] string Provider,
    [property: JsonPropertyName("op")] bool IsOperator,
    [property: JsonPropertyName("iat")] long IssuedAt,
    [property: JsonPropertyName("exp")] long ExpiresAt);
