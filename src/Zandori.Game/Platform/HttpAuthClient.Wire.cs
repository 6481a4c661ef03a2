/*
 * Carries each auth call over HTTP and translates what comes back. PostAsync sends the body and
 * reduces every expected outcome to an AuthResult plus the parsed reply; SignInWithAsync then
 * hands a successful reply to ReadUser, which builds the session from it. The result must be
 * checked first, since the reply may be an undefined element.
 */
using System.Net.Http.Json;
using System.Text.Json;

namespace Zandori.Game.Platform;

// The wire: posting JSON and reading the service's replies and error bodies.
public sealed partial class HttpAuthClient
{
    /// <summary>
    /// Success carries a null user here, because not every endpoint answers with a session.
    /// </summary>
    private async Task<(AuthResult Result, JsonElement Reply)> PostAsync(string endpoint, object body, CancellationToken cancellationToken)
    {
        try
        {
            using var response = await http.PostAsJsonAsync(new Uri(authBase, endpoint), body, Json, cancellationToken);
            var text = await response.Content.ReadAsStringAsync(cancellationToken);
            JsonElement reply;
            try
            {
                // Clone detaches the element from its document, so it can be returned on its own.
                // An empty body is not a parse error: with a success status it still counts as Ok.
                reply = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
            }
            catch (JsonException)
            {
                return (AuthResult.Fault(AuthErrorCodes.SERVER_ERROR, $"HTTP {(int)response.StatusCode} without a JSON reply."), default);
            }

            if (response.IsSuccessStatusCode)
            {
                return (AuthResult.Ok(null), reply);
            }

            // Kinds are tested first because TryGetProperty throws on anything but an object. A
            // 400 with {"error":{"code":"WEAK_PASSWORD"}} gives that code, which also serves as
            // the message.
            if (reply.ValueKind == JsonValueKind.Object && reply.TryGetProperty("error", out var error)
                && error.ValueKind == JsonValueKind.Object && error.TryGetProperty("code", out var code) && code.GetString() is { } c)
            {
                var message = error.TryGetProperty("message", out var m) ? m.GetString() ?? c : c;
                return (AuthResult.Fault(c, message), reply);
            }

            return (AuthResult.Fault(AuthErrorCodes.SERVER_ERROR, $"HTTP {(int)response.StatusCode}."), reply);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // This catch must stay first: TaskCanceledException derives from
            // OperationCanceledException, so the next one would report the caller's cancellation
            // as NETWORK_ERROR.
            return (AuthResult.Cancelled, default);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // TaskCanceledException without our token cancelled is the HttpClient's timeout.
            return (AuthResult.Fault(AuthErrorCodes.NETWORK_ERROR, e.Message), default);
        }
    }

    /// <summary>
    /// A user id and an ID token are the minimum for a session; without either the result is null,
    /// which SignInWithAsync reports as SERVER_ERROR.
    /// </summary>
    private AuthUser? ReadUser(JsonElement reply)
    {
        if (reply.ValueKind != JsonValueKind.Object
            || Str(reply, "uid") is not { Length: > 0 } uid || Str(reply, "idToken") is not { Length: > 0 } idToken)
        {
            return null;
        }

        // Without expiresIn the token counts as expired at once, so the next GetIdTokenAsync tries
        // a refresh. With 3600, it refreshes from 55 minutes on, five ahead of expiry.
        var expiresIn = reply.TryGetProperty("expiresIn", out var e) && e.TryGetInt64(out var seconds) ? seconds : 0;
        return new AuthUser(uid, Str(reply, "email"), Str(reply, "displayName"), Str(reply, "provider") ?? "", idToken,
            Str(reply, "refreshToken") ?? "", clock.GetUtcNow().AddSeconds(expiresIn));
    }

    /// <summary>
    /// A missing, null or non-string property gives null. The element must be an object, which
    /// ReadUser checks beforehand.
    /// </summary>
    private static string? Str(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
