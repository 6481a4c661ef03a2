/*
 * Tests the file store and moderation clients against a PlatformServer whose moderation service is
 * told to reject one known picture. InitializeAsync works out that picture's digest before it
 * starts the server, because the digest is part of the start-up options. The file client takes its
 * session from the HttpAuthClient it is given, so signing in on one changes what the other may do.
 * The request address test builds a URI and sends nothing.
 */
using System.Security.Cryptography;
using System.Text.Json;
using SkiaSharp;
using Zandori.Game.Platform;
using Zandori.Tree.Server.Files;

namespace Zandori.Game.Tests.Platform;

public sealed class ServiceClientsTests : IAsyncLifetime
{
    private const string SECRET = "secreto-de-moderacion";

    private static readonly byte[] Flagged = Jpeg(SKColors.Orange);

    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private PlatformServer server = null!;

    public async Task InitializeAsync()
    {
        // The digest is taken from the re-encoded picture because the store re-encodes what it
        // receives, and a digest of the raw upload would not match. This needs the encoder options
        // here to agree with the server's, and equal input to give equal bytes.
        var digest = Convert.ToHexStringLower(SHA256.HashData(new ImageReencoder(new FileStoreOptions()).Reencode(Flagged).Photo!));
        server = await PlatformServer.StartAsync(moderation: o =>
        {
            o.ApiUser = "zandori";
            o.ApiSecret = SECRET;
            o.RejectedImageSha256 = [digest];
        });
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task A_player_uploads_finds_and_deletes_only_his_own_photo()
    {
        var auth = new HttpAuthClient(http, server.Address);
        var files = new HttpFileStoreClient(http, server.Address, auth);
        // Sent before any account exists, so the client has no session and the upload is refused
        // as unauthenticated.
        var signedOut = await files.UploadAsync("ProfileImages/x.jpg", Jpeg(SKColors.Green));
        var me = (await auth.CreateUserAsync("quique@example.com", "clave-de-quique")).User!;
        // The file name has to be the player's own user id; the upload to someone-else.jpg below
        // is refused for that reason, although the player is signed in.
        var path = $"ProfileImages/{me.UserId}.jpg";
        var picture = Path.Combine(Path.GetTempPath(), $"zandori-{me.UserId}.jpg");
        await File.WriteAllBytesAsync(picture, Jpeg(SKColors.Green));
        try
        {
            var uploaded = await files.UploadFileAsync(path, "file://" + picture);
            var address = await files.GetDownloadUrlAsync(path);
            var others = await files.UploadAsync("ProfileImages/someone-else.jpg", Jpeg(SKColors.Green));
            var deleted = await files.DeleteAsync(path);
            var gone = await files.GetDownloadUrlAsync(path);

            Assert.Equal("UNAUTHENTICATED", signedOut.ErrorCode);
            Assert.True(uploaded.Succeeded, uploaded.Message);
            Assert.Equal(uploaded.DownloadUrl, address.DownloadUrl);
            Assert.Equal("PERMISSION_DENIED", others.ErrorCode);
            Assert.True(deleted.Succeeded);
            Assert.Equal("OBJECT_NOT_FOUND", gone.ErrorCode);
        }
        finally
        {
            File.Delete(picture);
        }
    }

    [Fact]
    public async Task The_moderation_client_gets_both_answers_from_the_stand_in()
    {
        var auth = new HttpAuthClient(http, server.Address);
        var files = new HttpFileStoreClient(http, server.Address, auth);
        var me = (await auth.CreateUserAsync("rita@example.com", "clave-de-rita")).User!;
        var moderation = new HttpModerationClient(http, new ModerationClientOptions
        {
            Host = server.Address.ToString(),
            ApiUser = "zandori",
            ApiSecret = SECRET,
        });

        // Uploads a picture and has its download address checked. Both calls write to the same
        // path, so they must run one after the other, or a check could see the other picture.
        async Task<JsonElement> CheckAsync(byte[] picture)
        {
            var url = (await files.UploadAsync($"ProfileImages/{me.UserId}.jpg", picture)).DownloadUrl!;
            // CheckImageAsync puts the address into its query as given, so the caller has to
            // escape it first.
            var result = await moderation.CheckImageAsync(Uri.EscapeDataString(url));
            Assert.True(result.Succeeded, result.Error);
            // Clone detaches the element from its JsonDocument, so it can be used without keeping
            // the document.
            return JsonDocument.Parse(result.Body).RootElement.Clone();
        }

        var safe = await CheckAsync(Jpeg(SKColors.Green));
        var flagged = await CheckAsync(Flagged);
        var wrongSecret = await new HttpModerationClient(http, new ModerationClientOptions { Host = server.Address.ToString(), ApiUser = "zandori", ApiSecret = "x" })
            .CheckImageAsync("http%3A%2F%2F127.0.0.1%2Fa.jpg");

        Assert.True(safe.GetProperty("nudity").GetProperty("safe").GetDouble() > 0.5);
        // The green picture must score above 0.5 and the listed one at most 0.5, so the two
        // answers fall on opposite sides of that limit.
        Assert.True(flagged.GetProperty("nudity").GetProperty("safe").GetDouble() <= 0.5);
        Assert.Equal(ServiceStatus.Faulted, wrongSecret.Status);
        Assert.DoesNotContain(SECRET, wrongSecret.Error ?? "");
    }

    [Fact]
    public void The_check_request_has_the_services_keys_in_order_with_the_address_as_given()
    {
        // The trailing slash must not be doubled, and the user and secret must be escaped: "u s"
        // becomes u%20s and "p&q" becomes p%26q. The picture address is escaped already; doing it
        // again would turn %3A into %253A.
        var client = new HttpModerationClient(http, new ModerationClientOptions { Host = "https://mod.example/", ApiUser = "u s", ApiSecret = "p&q" });

        var uri = client.CheckUri("https%3A%2F%2Fz.example%2Fa.jpg%3Fv%3D1");

        // Compared through OriginalString because Uri.ToString unescapes some sequences, such as
        // %20, and could hide a difference.
        Assert.Equal("https://mod.example/1.0/check.json?models=nudity,offensive,scam&api_user=u%20s&api_secret=p%26q&url=https%3A%2F%2Fz.example%2Fa.jpg%3Fv%3D1",
            uri.OriginalString);
    }

    /// <summary>
    /// Encodes a plain 64 by 48 picture in memory, so the tests need no image files; a different
    /// colour gives different bytes and so a different digest.
    /// </summary>
    private static byte[] Jpeg(SKColor color)
    {
        using var bitmap = new SKBitmap(64, 48);
        bitmap.Erase(color);
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }
}
