/*
 * Turns one round trip through the browser into a Google ID token. SignInAsync is the outer shell:
 * it stops when nothing is configured, puts a time limit on the attempt and turns the expected
 * exceptions into results. RunAsync does the work strictly in order: discovery, listener, browser,
 * redirect, code exchange, nonce check. The state, nonce and PKCE pair are locals of that one run,
 * so nothing carries over to the next attempt.
 */
using System.Buffers.Text;
using System.Net.Http.Json;
using System.Text.Json;
using Zandori.Engine.Logging;

namespace Zandori.Game.Platform;

/// <summary>
/// Google sign-in on the desktop: the OAuth authorization-code flow for installed applications with PKCE (S256).
/// Reads the issuer's discovery document, listens on 127.0.0.1 at an OS-chosen port, opens the authorization page in
/// the system browser through the injected opener, checks <c>state</c>, exchanges the code (with the PKCE verifier)
/// at the token endpoint and checks the ID token's <c>nonce</c>. The auth service verifies the token's signature.
/// One sign-in at a time is expected; each call owns its own listener. Not configured: Cancelled at once.
/// </summary>
public sealed class DesktopGoogleSignIn : IGoogleSignIn
{
    private readonly GoogleSignInOptions options;
    private readonly HttpClient http;
    private readonly Func<Uri, bool> openBrowser;

    /// <param name="options">The client id and issuer (settings).</param>
    /// <param name="http">For discovery and the token exchange.</param>
    /// <param name="openBrowser">Opens an address in the system browser; false when it could not.</param>
    public DesktopGoogleSignIn(GoogleSignInOptions options, HttpClient http, Func<Uri, bool> openBrowser)
    {
        this.options = options;
        this.http = http;
        this.openBrowser = openBrowser;
    }

    public void SignOut()
    {
        // Nothing is kept between desktop sign-ins: every sign-in asks the browser again.
    }

    /// <summary>
    /// Only the exception types listed in the second catch become a Fault; any other type reaches
    /// the caller. A new step in RunAsync that can throw something else needs its type added there.
    /// </summary>
    public async Task<GoogleSignInResult> SignInAsync(CancellationToken cancellationToken = default)
    {
        if (!options.IsConfigured)
        {
            return GoogleSignInResult.Cancelled("Google sign-in is not configured.");
        }

        // The linked source fires on the caller's cancellation or on the time limit, whichever
        // comes first, and its token covers the HTTP calls as well as the wait for the browser.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(options.Timeout);
        try
        {
            return await RunAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Both causes arrive as the same exception type, so the caller's own token is asked
            // which one it was.
            return GoogleSignInResult.Cancelled(cancellationToken.IsCancellationRequested ? "cancelled" : "the browser did not come back in time");
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or InvalidOperationException or KeyNotFoundException
            or FormatException or System.Net.Sockets.SocketException or IOException)
        {
            return GoogleSignInResult.Fault(e.Message);
        }
    }

    private async Task<GoogleSignInResult> RunAsync(CancellationToken cancellationToken)
    {
        // Issuer is not null here because SignInAsync has checked IsConfigured. Trimming the slash
        // makes an issuer written with or without a trailing one give the same address.
        var discoveryUri = new Uri(options.Issuer!.TrimEnd('/') + "/.well-known/openid-configuration");
        // Plain http passes only for a loopback host, such as an issuer running on the same
        // machine.
        if (discoveryUri.Scheme != Uri.UriSchemeHttps && !discoveryUri.IsLoopback)
        {
            return GoogleSignInResult.Fault("The issuer must be reached over https.");
        }

        using var discovery = await http.GetFromJsonAsync<JsonDocument>(discoveryUri, cancellationToken)
            ?? throw new JsonException("empty discovery document");
        // GetProperty throws KeyNotFoundException when the document lacks an endpoint, which
        // SignInAsync reports as a Fault.
        var authorizationEndpoint = discovery.RootElement.GetProperty("authorization_endpoint").GetString()!;
        var tokenEndpoint = new Uri(discovery.RootElement.GetProperty("token_endpoint").GetString()!);

        // The listener has to exist before the authorization address is built, because its
        // redirect URI is part of that address. It stays open until this method returns.
        using var listener = new LoopbackRedirectListener();
        var pkce = Pkce.New();
        var state = Pkce.RandomValue();
        var nonce = Pkce.RandomValue();
        // An endpoint that already has a query is extended with "&"; otherwise "?" starts one.
        var authorizationUri = new Uri(authorizationEndpoint + (authorizationEndpoint.Contains('?') ? "&" : "?") + Query(
            ("response_type", "code"),
            ("client_id", options.ClientId!),
            ("redirect_uri", listener.RedirectUri.ToString()),
            ("scope", options.Scopes),
            ("code_challenge", pkce.Challenge),
            ("code_challenge_method", "S256"),
            ("state", state),
            ("nonce", nonce)));
        if (!openBrowser(authorizationUri))
        {
            return GoogleSignInResult.Fault("The browser could not be opened.");
        }

        // The page shown in the browser is chosen from the redirect's query alone, before the code
        // is exchanged, so it tells nothing about the token step.
        var reply = await listener.WaitAsync(q => Page(q.GetValueOrDefault("state") == state && q.ContainsKey("code")), cancellationToken);
        // State is compared before the code or error is read, so a redirect that does not belong
        // to this run decides nothing else. A missing state fails too, as null never equals the
        // generated value.
        if (reply is null || reply.GetValueOrDefault("state") != state)
        {
            return GoogleSignInResult.Fault("The browser came back without this sign-in's state.");
        }

        if (!reply.TryGetValue("code", out var code))
        {
            // A user who declines consent comes back with access_denied, which counts as
            // Cancelled; other errors, or a reply with neither code nor error, are a Fault.
            var error = reply.GetValueOrDefault("error") ?? "no code";
            return error == "access_denied" ? GoogleSignInResult.Cancelled(error) : GoogleSignInResult.Fault(error);
        }

        // OAuth requires redirect_uri to repeat the value sent in the authorization request. The
        // verifier is first revealed here; the endpoint hashes it and compares it with the
        // challenge sent earlier.
        var form = new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["redirect_uri"] = listener.RedirectUri.ToString(),
            ["client_id"] = options.ClientId!,
            ["code_verifier"] = pkce.Verifier,
        };
        if (!string.IsNullOrEmpty(options.ClientSecret))
        {
            form["client_secret"] = options.ClientSecret;
        }

        using var content = new FormUrlEncodedContent(form);
        using var response = await http.PostAsync(tokenEndpoint, content, cancellationToken);
        if (!response.IsSuccessStatusCode)
        {
            return GoogleSignInResult.Fault($"The token endpoint answered HTTP {(int)response.StatusCode}.");
        }

        using var tokens = await response.Content.ReadFromJsonAsync<JsonDocument>(cancellationToken)
            ?? throw new JsonException("empty token reply");
        var idToken = tokens.RootElement.TryGetProperty("id_token", out var t) ? t.GetString() : null;
        if (string.IsNullOrEmpty(idToken))
        {
            return GoogleSignInResult.Fault("The token endpoint gave no ID token.");
        }

        // NonceOf gives null for a token of the wrong shape or without a nonce, and null never
        // matches, so those end here as well.
        if (NonceOf(idToken) != nonce)
        {
            return GoogleSignInResult.Fault("The ID token was not made for this sign-in.");
        }

        Log.Message("Completed! - Google sign-in");
        return GoogleSignInResult.Ok(idToken);
    }

    /// <summary>
    /// Reads the claim from the middle of the three dot-separated parts without checking the
    /// signature. Bad base64url or JSON throws FormatException or JsonException, which SignInAsync
    /// turns into a Fault.
    /// </summary>
    private static string? NonceOf(string idToken)
    {
        var parts = idToken.Split('.');
        if (parts.Length != 3)
        {
            return null;
        }

        using var payload = JsonDocument.Parse(Base64Url.DecodeFromChars(parts[1]));
        return payload.RootElement.TryGetProperty("nonce", out var nonce) ? nonce.GetString() : null;
    }

    /// <summary>
    /// Both sides are escaped, so the spaces in the scopes or the slashes in the redirect URI
    /// cannot break the query: "openid email" becomes "openid%20email".
    /// </summary>
    private static string Query(params (string Key, string Value)[] pairs) =>
        string.Join('&', pairs.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value)));

    /// <summary>
    /// Only fixed text goes into the page; nothing from the redirect's query is echoed, so no HTML
    /// encoding is needed.
    /// </summary>
    private static string Page(bool signedIn) =>
        "<!DOCTYPE html><html lang=\"es\"><head><meta charset=\"utf-8\"><title>Zandori</title></head><body style=\"font-family:sans-serif\"><h1>"
        + (signedIn ? "Listo. Ya puedes volver a Zandori." : "No se pudo iniciar sesión. Vuelve a Zandori e inténtalo de nuevo.")
        + "</h1></body></html>";
}
