/*
 * Drives DesktopGoogleSignIn against a local FakeGoogleProvider, with a callback playing the
 * browser. xUnit creates a new instance of the class for each test, so each test gets its own
 * provider and HttpClient, started in InitializeAsync and released in DisposeAsync. The callback's
 * return value says whether a browser opened; the tests vary it, the provider's answer and the
 * timeout to reach the succeeded, cancelled and faulted results.
 */
using Zandori.Game.Platform;

namespace Zandori.Game.Tests.Platform;

public sealed class DesktopGoogleSignInTests : IAsyncLifetime
{
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private FakeGoogleProvider provider = null!;

    public async Task InitializeAsync() => provider = await FakeGoogleProvider.StartAsync();

    public async Task DisposeAsync()
    {
        http.Dispose();
        await provider.DisposeAsync();
    }

    [Fact]
    public async Task The_loopback_flow_with_pkce_gives_a_token_the_auth_service_accepts()
    {
        // The ID token names the desktop client as its audience, which differs from
        // GoogleClientId, so acceptance rests on the GoogleDesktopClientIds entry.
        await using var server = await PlatformServer.StartAsync(auth: o =>
        {
            o.GoogleClientId = "zandori-web.apps.example";
            o.GoogleDesktopClientIds = [FakeGoogleProvider.CLIENT_ID];
            o.GoogleIssuer = provider.Issuer;
        });
        Uri? opened = null;
        var signIn = new DesktopGoogleSignIn(Options(), http, uri =>
        {
            opened = uri;
            return Browse(uri);
        });

        var google = await signIn.SignInAsync();
        var auth = await new HttpAuthClient(http, server.Address).SignInWithGoogleIdTokenAsync(google.IdToken ?? "");

        Assert.Equal(ServiceStatus.Succeeded, google.Status);
        Assert.Contains("code_challenge_method=S256", opened!.Query);
        // Only the hash of the verifier may pass through the browser; the verifier itself goes in
        // the token request, where the provider hashes it and compares.
        Assert.DoesNotContain("code_verifier", opened.Query);
        Assert.True(auth.Succeeded, auth.Message);
        Assert.Equal("google", auth.User!.Provider);
        Assert.Equal("Lupe", auth.User.DisplayName);
    }

    [Fact]
    public async Task Not_configured_denied_or_abandoned_sign_ins_are_cancelled()
    {
        var unconfigured = await new DesktopGoogleSignIn(new GoogleSignInOptions { ClientId = "" }, http, _ => true).SignInAsync();

        // The provider clears this flag on the next valid authorization, so it must be set right
        // before the sign-in it is meant for.
        provider.DenyNext = true;
        var denied = await new DesktopGoogleSignIn(Options(), http, Browse).SignInAsync();

        // The callback claims a browser opened but never visits the address, so no redirect
        // arrives and the 300 ms limit ends the wait.
        var options = Options();
        options.Timeout = TimeSpan.FromMilliseconds(300);
        var abandoned = await new DesktopGoogleSignIn(options, http, _ => true).SignInAsync();

        Assert.Equal(ServiceStatus.Cancelled, unconfigured.Status);
        Assert.Equal(ServiceStatus.Cancelled, denied.Status);
        Assert.Equal(ServiceStatus.Cancelled, abandoned.Status);
    }

    [Fact]
    public async Task A_redirect_with_another_state_or_no_browser_faults()
    {
        var forged = await new DesktopGoogleSignIn(Options(), http, uri =>
        {
            var redirect = LoopbackRedirectListener.ParseQuery(uri.Query.TrimStart('?'))["redirect_uri"];
            // Sent in the background so that the callback can return without waiting for the
            // listener's response.
            _ = Task.Run(() => http.GetAsync(redirect + "?code=stolen&state=someone-elses"));
            return true;
        }).SignInAsync();
        var noBrowser = await new DesktopGoogleSignIn(Options(), http, _ => false).SignInAsync();

        Assert.Equal(ServiceStatus.Faulted, forged.Status);
        Assert.Equal(ServiceStatus.Faulted, noBrowser.Status);
        // Zero shows that the forged code was never sent to the token endpoint, which would have
        // counted "stolen" as an unknown code.
        Assert.Equal(0, provider.RefusedExchanges);
    }

    private GoogleSignInOptions Options() => new()
    {
        ClientId = FakeGoogleProvider.CLIENT_ID,
        Issuer = provider.Issuer,
        Timeout = TimeSpan.FromSeconds(10),
    };

    // The "browser": follows the authorization page's redirect back to the loopback listener, in the background.
    private bool Browse(Uri uri)
    {
        _ = Task.Run(async () =>
        {
            using var response = await http.GetAsync(uri);
        });
        return true;
    }
}
