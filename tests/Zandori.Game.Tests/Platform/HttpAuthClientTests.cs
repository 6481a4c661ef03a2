/*
 * Tests HttpAuthClient over real HTTP against a PlatformServer started afresh for each test. The
 * tests cover accounts and their error codes, an unreachable server, cancellation, sessions kept
 * on disk and token refresh near expiry. A client carries its session from call to call in
 * CurrentUser. Refreshing replaces the refresh token, so the order in which clients sharing a
 * stored session use it matters.
 */
using System.Net;
using System.Net.Sockets;
using Zandori.Game.Platform;

namespace Zandori.Game.Tests.Platform;

public sealed class HttpAuthClientTests : IAsyncLifetime
{
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private PlatformServer server = null!;

    public async Task InitializeAsync() => server = await PlatformServer.StartAsync();

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task The_play_button_flow_creates_then_signs_in_and_reports_each_failure_by_code()
    {
        var client = new HttpAuthClient(http, server.Address);

        // This call must come first: the duplicate creation and both sign-ins below need the
        // account to exist.
        var created = await client.CreateUserAsync("mara@example.com", "clave-de-mara");
        var createdAgain = await client.CreateUserAsync("mara@example.com", "clave-de-mara");
        var signedIn = await client.SignInAsync("mara@example.com", "clave-de-mara");
        var wrong = await client.SignInAsync("mara@example.com", "otra-clave");
        var malformed = await client.CreateUserAsync("mara.example.com", "clave-de-mara");
        var weak = await client.CreateUserAsync("nina@example.com", "corta");
        // No account has this address, yet the request must succeed, so the answer does not reveal
        // which addresses are registered.
        var reset = await client.SendPasswordResetEmailAsync("nadie@example.com");
        var badReset = await client.SendPasswordResetEmailAsync("nadie");

        Assert.True(created.Succeeded);
        Assert.Equal(AuthErrorCodes.EMAIL_EXISTS, createdAgain.ErrorCode);
        Assert.Equal(created.User!.UserId, signedIn.User!.UserId);
        Assert.Equal(AuthErrorCodes.INVALID_PASSWORD, wrong.ErrorCode);
        Assert.Equal(ServiceStatus.Faulted, wrong.Status);
        Assert.Equal(AuthErrorCodes.INVALID_EMAIL, malformed.ErrorCode);
        Assert.Equal(AuthErrorCodes.WEAK_PASSWORD, weak.ErrorCode);
        Assert.True(reset.Succeeded);
        Assert.Equal(AuthErrorCodes.INVALID_EMAIL, badReset.ErrorCode);
        // None of the calls made after the sign-in, failed ones included, may replace the current
        // session.
        Assert.Equal(signedIn.User, client.CurrentUser);
    }

    [Fact]
    public async Task An_unreachable_server_faults_and_a_cancelled_call_reports_cancelled()
    {
        // Binding to port 0 and then stopping yields a port that was free a moment ago, so a
        // connection to it should be refused.
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var offline = new HttpAuthClient(http, new Uri($"http://127.0.0.1:{port}/"));
        using var cancelled = new CancellationTokenSource();
        // Cancelled before the call begins, so the result does not depend on timing. The client
        // has to report it as a status and not throw.
        await cancelled.CancelAsync();

        var unreachable = await offline.SignInAsync("a@example.com", "12345678");
        var cancelledCall = await new HttpAuthClient(http, server.Address).SignInAsync("a@example.com", "12345678", cancelled.Token);

        Assert.Equal(AuthErrorCodes.NETWORK_ERROR, unreachable.ErrorCode);
        Assert.Equal(ServiceStatus.Cancelled, cancelledCall.Status);
    }

    [Fact]
    public async Task A_stored_session_signs_in_silently_until_sign_out()
    {
        var folder = Directory.CreateTempSubdirectory("zandori-session-").FullName;
        try
        {
            // The "default" subfolder does not exist yet, so saving the session has to create it.
            var file = Path.Combine(folder, "default", "session");
            var first = new HttpAuthClient(http, server.Address, new FileRefreshTokenStore(file));
            var signedIn = await first.CreateUserAsync("olaf@example.com", "clave-de-olaf");
            // The token file must be open to its owner alone. Windows is let through first because
            // File.GetUnixFileMode is not supported there.
            Assert.True(OperatingSystem.IsWindows() || File.GetUnixFileMode(file) == (UnixFileMode.UserRead | UnixFileMode.UserWrite));

            // Shares nothing with the first client but the file, as after a restart of the game.
            var second = new HttpAuthClient(http, server.Address, new FileRefreshTokenStore(file));
            var silent = await second.SignInSilentlyAsync();
            Assert.Equal(signedIn.User!.UserId, silent.User!.UserId);

            // The first client's token was rotated away by the second's sign-in.
            Assert.Equal(AuthErrorCodes.INVALID_REFRESH_TOKEN, (await first.RefreshAsync()).ErrorCode);
            // Read through a new store to prove that the rotated token reached the disk; otherwise
            // the next start would present one that is already spent.
            Assert.Equal(second.CurrentUser!.RefreshToken, new FileRefreshTokenStore(file).Load());

            await second.SignOutAsync();
            Assert.Null(second.CurrentUser);
            Assert.False(File.Exists(file));
            Assert.Equal(AuthErrorCodes.NO_SESSION, (await new HttpAuthClient(http, server.Address, new FileRefreshTokenStore(file)).SignInSilentlyAsync()).ErrorCode);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Concurrent_token_requests_near_expiry_share_one_refresh()
    {
        // Only the client gets this clock. The server keeps its own time, so moving the clock ages
        // the token in the client's eyes alone.
        var clock = new ManualClock();
        var client = new HttpAuthClient(http, server.Address, clock: clock);
        var session = await client.CreateUserAsync("pili@example.com", "clave-de-pili");
        Assert.Equal(session.User!.IdToken, await client.GetIdTokenAsync());

        // Far enough for the client to treat the ID token as near expiry; before this, the
        // assertion above gets the cached token back.
        clock.Advance(TimeSpan.FromMinutes(56));
        var tokens = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => client.GetIdTokenAsync()));

        Assert.All(tokens, Assert.NotNull);
        Assert.NotEqual(session.User.RefreshToken, client.CurrentUser!.RefreshToken);
        // A refresh token is refused once it has been rotated away, so success here shows that the
        // six concurrent calls left the client holding the live one.
        Assert.True((await client.RefreshAsync()).Succeeded);
    }
}
