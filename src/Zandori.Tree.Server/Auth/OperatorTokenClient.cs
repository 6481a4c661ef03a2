using System.Net.Http.Json;
using System.Text.Json;

namespace Zandori.Tree.Server.Auth;

/// <summary>
/// For the operator commands: trades the operator key for an operator ID token at a running server's
/// <c>/v1/auth/operator</c>. The key is sent in the body, never in the address, and never logged.
/// </summary>
public static class OperatorTokenClient
{
    /// <summary>The operator ID token, or an error code (<see cref="AuthErrorCodes"/>, or "NETWORK_ERROR").</summary>
    public static async Task<(string? IdToken, string? Error)> RequestAsync(HttpClient http, Uri serverAddress, string operatorKey,
        CancellationToken cancellationToken = default)
    {
        try
        {
            using var response = await http.PostAsJsonAsync(new Uri(serverAddress, AuthEndpoints.PREFIX + "/operator"),
                new OperatorSignInRequest(operatorKey), cancellationToken);
            using var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync(cancellationToken));
            if (response.IsSuccessStatusCode && reply.RootElement.TryGetProperty("idToken", out var token))
            {
                return (token.GetString(), null);
            }

            return (null, reply.RootElement.TryGetProperty("error", out var error) ? error.GetProperty("code").GetString() : "SERVER_ERROR");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException
            or InvalidOperationException)
        {
            return (null, "NETWORK_ERROR");
        }
    }
}
