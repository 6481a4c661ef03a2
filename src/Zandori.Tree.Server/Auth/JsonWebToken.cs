using System.Buffers.Text;
using System.Text;
using System.Text.Json;

namespace Zandori.Tree.Server.Auth;

/// <summary>
/// A compact JWT split into its parts, with the header and payload parsed. Parsing checks the form only: the caller
/// verifies the signature over <see cref="SigningInput"/> before trusting any claim.
/// </summary>
public sealed class JsonWebToken
{
    private const int MAX_TOKEN_LENGTH = 16 * 1024;

    private JsonWebToken(string signingInput, JsonElement header, JsonElement payload, byte[] signature)
    {
        SigningInput = signingInput;
        Header = header;
        Payload = payload;
        Signature = signature;
    }

    /// <summary>"header.payload" as it was signed.</summary>
    public string SigningInput { get; }

    public JsonElement Header { get; }

    public JsonElement Payload { get; }

    public byte[] Signature { get; }

    /// <summary>Parses a compact token, or returns null when it is not three Base64url parts with JSON objects.</summary>
    public static JsonWebToken? TryParse(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MAX_TOKEN_LENGTH)
        {
            return null;
        }

        var parts = token.Split('.');
        if (parts.Length != 3)
        {
            return null;
        }

        try
        {
            var header = JsonDocument.Parse(Base64Url.DecodeFromChars(parts[0])).RootElement;
            var payload = JsonDocument.Parse(Base64Url.DecodeFromChars(parts[1])).RootElement;
            var signature = Base64Url.DecodeFromChars(parts[2]);
            if (header.ValueKind != JsonValueKind.Object || payload.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            return new JsonWebToken(parts[0] + "." + parts[1], header, payload, signature);
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return null;
        }
    }

    /// <summary>Base64url of the JSON of a value (a header or a payload).</summary>
    public static string EncodePart<T>(T value) => Base64Url.EncodeToString(JsonSerializer.SerializeToUtf8Bytes(value));

    public static string EncodeBytes(byte[] bytes) => Base64Url.EncodeToString(bytes);

    public byte[] SigningInputBytes => Encoding.ASCII.GetBytes(SigningInput);

    public string? HeaderString(string name) =>
        Header.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    public string? ClaimString(string name) =>
        Payload.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>A numeric date claim (seconds since the epoch), or null when missing or not a number.</summary>
    public long? ClaimSeconds(string name)
    {
        if (!Payload.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.Number)
        {
            return null;
        }

        return value.TryGetInt64(out var seconds) ? seconds : (long)value.GetDouble();
    }

    public bool ClaimTrue(string name) =>
        Payload.TryGetProperty(name, out var value)
        && (value.ValueKind == JsonValueKind.True
            || (value.ValueKind == JsonValueKind.String && value.GetString() == "true"));

    /// <summary>True when the audience claim (a string or an array of strings) names <paramref name="audience"/>.</summary>
    public bool HasAudience(string audience)
    {
        if (!Payload.TryGetProperty("aud", out var aud))
        {
            return false;
        }

        return aud.ValueKind switch
        {
            JsonValueKind.String => aud.GetString() == audience,
            JsonValueKind.Array => aud.EnumerateArray().Any(a => a.ValueKind == JsonValueKind.String && a.GetString() == audience),
            _ => false,
        };
    }
}
