using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using SkiaSharp;
using Zandori.Cluster.Tests.Support;
using Zandori.Tree.Client;
using Zandori.Tree.Server.Auth;

namespace Zandori.Cluster.Tests;

// The auth service and the file store on gateways: accounts are the committer's tree data every replica follows,
// photos are in the cluster's object store, and one signing key (the cluster's secrets file) serves every gateway.
public sealed class AccountsAcrossGatewaysTests(GatewayClusterFixture fixture) : IClassFixture<GatewayClusterFixture>
{
    private readonly GatewayCluster cluster = fixture.Cluster;

    [Fact]
    public async Task An_account_made_on_one_gateway_signs_in_refreshes_once_and_shares_its_photo_on_another()
    {
        using var a = Http(0);
        using var b = Http(1);
        var signUp = await PostAsync(a, "signup", new { email = "ana@example.com", password = "contraseña1" });
        var uid = signUp.GetProperty("uid").GetString()!;

        // The writer's own gateway reads its write at once; the other follows the log a moment later.
        Assert.Equal(uid, (await PostAsync(a, "signin", new { email = "ana@example.com", password = "contraseña1" })).GetProperty("uid").GetString());
        await Eventually.HoldsAsync(() => !cluster.Committer.Tree.Store.Root.GetPath(AccountTreeLayout.User(uid)).IsEmpty, "the account committed");
        var signIn = await SignInWhenKnownAsync(b);
        Assert.Equal(uid, signIn.GetProperty("uid").GetString());
        Assert.False(cluster.Committer.Tree.Store.Root.GetPath(AccountTreeLayout.User(uid)).IsEmpty);

        // A refresh token is used once, whichever gateways the two attempts reach.
        var refreshToken = signUp.GetProperty("refreshToken").GetString();
        using var first = await b.PostAsJsonAsync("/v1/auth/refresh", new { refreshToken });
        using var again = await a.PostAsJsonAsync("/v1/auth/refresh", new { refreshToken });
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.Unauthorized), (first.StatusCode, again.StatusCode));

        // A token gateway A signed opens the tree on gateway B.
        await using (var tree = new TreeClient(new TreeClientOptions
        {
            Url = cluster.Gateways[1].TreeUrl,
            TokenProvider = _ => Task.FromResult<string?>(signUp.GetProperty("idToken").GetString()),
        }))
        {
            await tree.WhenConnectedAsync().WaitAsync(GatewayCluster.Wait);
            Assert.Equal(uid, tree.Uid);
        }

        // A photo stored through A is served by B.
        using var upload = new HttpRequestMessage(HttpMethod.Put, $"/v1/files/o/ProfileImages/{uid}.jpg") { Content = new ByteArrayContent(Jpeg()) };
        upload.Headers.Authorization = new AuthenticationHeaderValue("Bearer", signIn.GetProperty("idToken").GetString());
        using var stored = await a.SendAsync(upload);
        Assert.Equal(HttpStatusCode.OK, stored.StatusCode);
        using var served = await b.GetAsync($"/v1/files/o/ProfileImages/{uid}.jpg");
        Assert.Equal(HttpStatusCode.OK, served.StatusCode);
        Assert.Equal("image/jpeg", served.Content.Headers.ContentType?.MediaType);
        Assert.False(Directory.Exists(Path.Combine(cluster.GatewayData(0), "files", "ProfileImages")));
    }

    private HttpClient Http(int gateway) =>
        new() { BaseAddress = new Uri($"http://127.0.0.1:{cluster.Gateways[gateway].Port}/"), Timeout = GatewayCluster.Wait };

    // Gateway B's replica follows the log: its first attempts may come before the account's record.
    private static async Task<JsonElement> SignInWhenKnownAsync(HttpClient http)
    {
        var deadline = DateTime.UtcNow + GatewayCluster.Wait;
        while (true)
        {
            using var reply = await http.PostAsJsonAsync("/v1/auth/signin", new { email = "ana@example.com", password = "contraseña1" });
            if (reply.IsSuccessStatusCode || DateTime.UtcNow > deadline)
            {
                Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
                return JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone();
            }

            await Task.Delay(50);
        }
    }

    private static async Task<JsonElement> PostAsync(HttpClient http, string call, object body)
    {
        using var reply = await http.PostAsJsonAsync("/v1/auth/" + call, body);
        var text = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.IsSuccessStatusCode, $"{call}: {(int)reply.StatusCode} {text}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    private static byte[] Jpeg()
    {
        using var bitmap = new SKBitmap(64, 48);
        bitmap.Erase(new SKColor(200, 40, 90));
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }
}
