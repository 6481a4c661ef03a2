/*
 * Exercises accounts from the HTTP endpoints through to the tree connection: PostAsync signs up,
 * signs in or refreshes over /v1/auth, and the ID token returned is then used to open the tree.
 * One test restarts the server after a kill to show that accounts are recovered, and another
 * presents altered, foreign and expired tokens through RawHelloAsync, which exposes the server's
 * raw reply. Forge and Decode build the altered token by hand.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Zandori.Tree.Client;
using Zandori.Tree.Server.Auth;
using static Zandori.Backend.Tests.Integration.ZandoriServerFixture;

namespace Zandori.Backend.Tests.Integration;

/// <summary>The auth service of the composed server and the tree accepting only the ID tokens it signs.</summary>
public sealed class AuthThroughServerTests
{
    /// <summary>
    /// Checks the status before reading the reply. The body is parsed whatever the status, so a
    /// refusal such as the 401 must carry JSON too. Clone gives an element that does not depend on
    /// the JsonDocument's lifetime.
    /// </summary>
    private static async Task<JsonElement> PostAsync(ZandoriServerFixture f, string path, object body, int expected = 200)
    {
        using var http = new HttpClient { BaseAddress = f.Server.BaseAddress, Timeout = WAIT };
        using var response = await http.PostAsJsonAsync(path, body);
        Assert.Equal(expected, (int)response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    [Fact]
    public async Task A_player_signs_up_signs_in_and_opens_the_tree_with_his_id_token()
    {
        await using var f = await StartAsync();
        var signUp = await PostAsync(f, "/v1/auth/signup", new { email = "ana@example.com", password = "contraseña1" });
        var uid = signUp.GetProperty("uid").GetString()!;
        var signIn = await PostAsync(f, "/v1/auth/signin", new { email = "ana@example.com", password = "contraseña1" });
        Assert.Equal(uid, signIn.GetProperty("uid").GetString());
        await PostAsync(f, "/v1/auth/signin", new { email = "ana@example.com", password = "otra-cosa1" }, expected: 401);

        var ana = await f.ConnectWithTokenAsync(signIn.GetProperty("idToken").GetString());

        Assert.Equal(uid, ana.Uid);
        await AddPlayerAsync(ana, "ana");
        // The token gives ana her own player and no more: writing another player's coins is
        // refused.
        await Assert.ThrowsAsync<TreeException>(() => ana.Reference("Players/someone_else/coins").SetAsync(5));
    }

    // Accounts are commits of the server's own tree, acknowledged once in its log: a killed server has them all.
    [Fact]
    public async Task Accounts_ride_the_tree_log_and_survive_a_kill()
    {
        await using var f = await StartAsync();
        var uid = (await PostAsync(f, "/v1/auth/signup", new { email = "ana@example.com", password = "contraseña1" })).GetProperty("uid").GetString()!;
        // The account is already a node of the tree before the kill, so the sign-in afterwards can
        // only succeed if the restart brought that node back.
        Assert.False(f.Server.Tree.Store.Root.GetPath(AccountTreeLayout.User(uid)).IsEmpty);

        await f.KillAndRestartAsync();

        var signIn = await PostAsync(f, "/v1/auth/signin", new { email = "ana@example.com", password = "contraseña1" });
        Assert.Equal(uid, signIn.GetProperty("uid").GetString());
        // This refresh token was issued after the restart, so the recovered account must be able
        // to open new sessions as well as check its password.
        await PostAsync(f, "/v1/auth/refresh", new { refreshToken = signIn.GetProperty("refreshToken").GetString() });
    }

    [Fact]
    public async Task The_tree_refuses_forged_foreign_and_expired_tokens()
    {
        await using var f = await StartAsync();
        var token = (await PostAsync(f, "/v1/auth/signup", new { email = "ana@example.com", password = "contraseña1" })).GetProperty("idToken").GetString()!;
        await using var other = await StartAsync();
        // The same e-mail and password on a second server give a well-formed, properly signed
        // token, but not one signed by the first server.
        var foreign = (await PostAsync(other, "/v1/auth/signup", new { email = "ana@example.com", password = "contraseña1" })).GetProperty("idToken").GetString()!;

        foreach (var refused in new[] { Forge(token, "someone_else_000000000000000"), foreign, "not-a-token" })
        {
            var (socket, reply) = await f.RawHelloAsync(refused);
            using (socket)
            {
                Assert.Contains("\"bad-token\"", reply, StringComparison.Ordinal);
            }
        }

        // The unaltered token is accepted, which shows that the refusals above were due to the
        // tokens and not to the handshake. This has to come before the clock moves, since the
        // token expires then.
        var (accepted, welcome) = await f.RawHelloAsync(token);
        using (accepted)
        {
            Assert.Contains("\"welcome\"", welcome, StringComparison.Ordinal);
        }

        // ID tokens are short-lived: an hour later the same token opens nothing.
        f.Clock.Advance(TimeSpan.FromHours(1));
        var (expired, refusal) = await f.RawHelloAsync(token);
        using (expired)
        {
            Assert.Contains("\"bad-token\"", refusal, StringComparison.Ordinal);
        }
    }

    // The same signature over a payload naming another user.
    private static string Forge(string token, string uid)
    {
        // The payload is the second dot-separated part. The other parts go back unchanged, so the
        // signature no longer matches the payload it is sent with.
        var parts = token.Split('.');
        var payload = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(Decode(parts[1]))!;
        payload["uid"] = JsonSerializer.SerializeToElement(uid);
        // Tokens use the URL form of Base64: no '=' padding, and '-' and '_' in place of '+' and
        // '/'. Keeping to it makes the signature the only thing wrong with the token.
        parts[1] = Convert.ToBase64String(JsonSerializer.SerializeToUtf8Bytes(payload)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return string.Join('.', parts);
    }

    private static byte[] Decode(string part)
    {
        var text = part.Replace('-', '+').Replace('_', '/');
        // Restores the padding to a multiple of four: a length of 10 gives (4 - 2) % 4 = 2 signs,
        // and a length of 12 gives (4 - 0) % 4 = 0, where the outer remainder prevents four
        // needless ones.
        return Convert.FromBase64String(text.PadRight(text.Length + ((4 - (text.Length % 4)) % 4), '='));
    }
}
