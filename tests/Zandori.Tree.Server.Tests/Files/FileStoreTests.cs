/*
 * Exercises the photo store through its HTTP interface: upload, re-encoding, variants, download,
 * deletion, refusals and the interval between uploads. Each test starts a ServicesHost, signs
 * players up through PlayerAsync and sends requests with the token it returns. UploadAsync and
 * SendAsync hand back the status and the JSON body instead of throwing, so refusals are checked
 * like successes. The tests of the upload interval run two hosts in turn on one data folder and
 * one fake clock, because the upload times must outlive a host.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using SkiaSharp;
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Files;
using Zandori.Tree.Server.Tests.Support;

namespace Zandori.Tree.Server.Tests.Files;

public sealed class FileStoreTests
{
    /// <summary>
    /// The source is 400 wide and 200 high but marked as turned, so the stored photo has to be 200
    /// by 400 with its pixels really rotated and no orientation left to apply.
    /// </summary>
    [Fact]
    public async Task An_upload_is_reencoded_upright_without_metadata_and_gets_its_200x200_variant()
    {
        await using var host = await ServicesHost.StartAsync();
        var (uid, token) = await PlayerAsync(host, "lola@example.com");

        var (status, body) = await UploadAsync(host, token, $"ProfileImages/{uid}.jpg", TestImages.JpegWithMetadata(400, 200, "SECRET-GPS-19.43N"));
        Assert.Equal(200, status);

        var downloadUrl = body.Str("downloadUrl");
        var photo = await host.Http.GetByteArrayAsync(downloadUrl);
        var (width, height, format, origin) = TestImages.Describe(photo);
        Assert.Equal((200, 400, SKEncodedImageFormat.Jpeg, SKEncodedOrigin.TopLeft), (width, height, format, origin));
        // Decoding as ASCII replaces other bytes with "?", but leaves plain text readable, so
        // leftover metadata would still be found in the binary file.
        Assert.DoesNotContain("SECRET-GPS", Encoding.ASCII.GetString(photo));
        Assert.DoesNotContain("Exif", Encoding.ASCII.GetString(photo));

        // Turned 90° clockwise, the red left half is now on top.
        Assert.True(TestImages.PixelAt(photo, 100, 20).Red > 200 && TestImages.PixelAt(photo, 100, 380).Blue > 200);

        // The game's address of the variant: "_200x200" before the last ".", the query kept.
        var dot = downloadUrl.LastIndexOf('.');
        // Splitting at the last "." works only while the query holds no dot of its own.
        var variant = await host.Http.GetByteArrayAsync(downloadUrl[..dot] + ObjectPath.VARIANT_SUFFIX + downloadUrl[dot..]);
        // The variant is square although the photo is twice as high as it is wide.
        Assert.Equal((200, 200), (TestImages.Describe(variant).Width, TestImages.Describe(variant).Height));
    }

    /// <summary>
    /// The longer side is brought down to the limit and the other keeps the ratio: 1600 by 800 with
    /// a limit of 1024 scales by 0.64 to 1024 by 512.
    /// </summary>
    [Fact]
    public async Task Large_pictures_are_scaled_down_and_downloads_revalidate_by_etag()
    {
        await using var host = await ServicesHost.StartAsync(files: o => o.MaxStoredSide = 1024);
        var (uid, token) = await PlayerAsync(host, "memo@example.com");
        var (_, body) = await UploadAsync(host, token, $"ProfileImages/{uid}.jpg", TestImages.Png(1600, 800));

        using var first = await host.Http.GetAsync(body.Str("downloadUrl"));
        var photo = await first.Content.ReadAsByteArrayAsync();
        Assert.Equal((1024, 512), (TestImages.Describe(photo).Width, TestImages.Describe(photo).Height));
        // The source was a PNG; the stored photo is a JPEG whatever came in.
        Assert.Equal("image/jpeg", first.Content.Headers.ContentType?.MediaType);
        Assert.Contains("max-age=", first.Headers.CacheControl?.ToString());
        var etag = first.Headers.ETag ?? throw new InvalidOperationException("no ETag");

        using var again = new HttpRequestMessage(HttpMethod.Get, body.Str("downloadUrl"));
        // Sends the tag of the first answer back, so the server can reply 304 without the picture.
        again.Headers.IfNoneMatch.Add(etag);
        using var revalidated = await host.Http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, revalidated.StatusCode);

        // Asking for the address needs no token and must give the same one the upload returned.
        var (_, address) = await GetJsonAsync(host, $"/v1/files/url/ProfileImages/{uid}.jpg");
        Assert.Equal(body.Str("downloadUrl"), address.Str("downloadUrl"));
    }

    /// <summary>
    /// Each case breaks one rule and expects that rule's own error code.
    /// </summary>
    [Fact]
    public async Task Uploads_are_refused_for_other_paths_missing_tokens_and_anything_but_a_small_picture()
    {
        await using var host = await ServicesHost.StartAsync(files: o =>
        {
            // The limits sit just below the oversize cases: 200,001 bytes against 200,000, and a
            // side of 4001 against 4000. The allowance per address is raised so that the ten
            // uploads from one address do not run into it.
            o.MaxUploadBytes = 200_000;
            o.UploadsPerAddress = 100;
            o.MaxSourceDimension = 4000;
        });
        var (uid, token) = await PlayerAsync(host, "nora@example.com");
        var (otherUid, _) = await PlayerAsync(host, "otro@example.com");
        var own = $"ProfileImages/{uid}.jpg";

        (string Case, string? Token, string Path, byte[] Content, string Code)[] cases =
        [
            ("another player's photo", token, $"ProfileImages/{otherUid}.jpg", TestImages.Jpeg(50, 50), FileErrorCodes.PERMISSION_DENIED),
            ("own variant", token, $"ProfileImages/{uid}_200x200.jpg", TestImages.Jpeg(50, 50), FileErrorCodes.PERMISSION_DENIED),
            ("outside the photos", token, $"Decks/{uid}.jpg", TestImages.Jpeg(50, 50), FileErrorCodes.PERMISSION_DENIED),
            ("no token", null, own, TestImages.Jpeg(50, 50), FileErrorCodes.UNAUTHENTICATED),
            ("forged token", token[..^3] + "AAA", own, TestImages.Jpeg(50, 50), FileErrorCodes.UNAUTHENTICATED),
            ("text", token, own, Encoding.UTF8.GetBytes("<?php echo 'hola'; ?>"), FileErrorCodes.NOT_AN_IMAGE),
            ("truncated jpeg", token, own, TestImages.Jpeg(50, 50)[..20], FileErrorCodes.NOT_AN_IMAGE),
            ("gif", token, own, TestImages.Gif, FileErrorCodes.UNSUPPORTED_IMAGE_TYPE),
            ("oversize file", token, own, new byte[200_001], FileErrorCodes.FILE_TOO_LARGE),
            ("oversize picture", token, own, TestImages.Png(4001, 4), FileErrorCodes.IMAGE_TOO_LARGE),
        ];
        // The code is compared and not the status, and the case name goes into the message because
        // all cases share this one assertion.
        foreach (var (name, bearer, path, content, code) in cases)
        {
            var (_, body) = await UploadAsync(host, bearer, path, content);
            Assert.True(code == body.ErrorCode(), $"{name}: expected {code}, got {body}");
        }

        // A refused upload must leave nothing on disk, in any subfolder. The "files" folder itself
        // has to exist, or the enumeration throws.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(host.DataDirectory, "files"), "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The same climb spelled with encoded slashes, encoded dots and backslashes.
    /// </summary>
    [Theory]
    [InlineData("..%2F..%2Fauth%2Fevil.jpg")]
    [InlineData("ProfileImages%2F..%2F..%2Fevil.jpg")]
    [InlineData("ProfileImages/%2E%2E/%2E%2E/evil.jpg")]
    [InlineData("ProfileImages\\..\\..\\evil.jpg")]
    public async Task Paths_that_climb_out_of_the_store_are_refused_even_for_the_operator(string path)
    {
        await using var host = await ServicesHost.StartAsync();
        // Uses the operator's token so that the rule limiting players to their own photo is not
        // what refuses the path.
        var (_, op) = await host.PostAsync("/v1/auth/operator", new { operatorKey = AuthKeys.ReadOperatorKey(host.DataDirectory) });

        var (status, _) = await UploadAsync(host, op.Str("idToken"), path, TestImages.Jpeg(50, 50));

        // Any status from 400 to 404 will do, since the spellings need not be refused at the same
        // point. What matters is the search below, which covers the whole data folder and not just
        // the file store.
        Assert.InRange(status, 400, 404);
        Assert.Empty(Directory.EnumerateFiles(host.DataDirectory, "evil*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Normalize returns null for a refused path. Dots inside a segment are fine, but one at its
    /// start is refused even when it does not climb, as in "..x.jpg"; so are empty segments, spaces
    /// and backslashes.
    /// </summary>
    [Theory]
    [InlineData("ProfileImages/abc123.jpg", true)]
    [InlineData("a/b/c.d_e-f.jpg", true)]
    [InlineData("../x.jpg", false)]
    [InlineData("ProfileImages/../x.jpg", false)]
    [InlineData("ProfileImages/..x.jpg", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a//b.jpg", false)]
    [InlineData(".hidden.jpg", false)]
    [InlineData("a\\b.jpg", false)]
    [InlineData("a/b c.jpg", false)]
    [InlineData("", false)]
    public void Object_paths_accept_only_plain_segments(string path, bool valid)
    {
        Assert.Equal(valid, ObjectPath.Normalize(path) is not null);
    }

    [Fact]
    public async Task A_player_deletes_his_photo_and_its_variant_but_not_another_players()
    {
        await using var host = await ServicesHost.StartAsync();
        var (uid, token) = await PlayerAsync(host, "olga@example.com");
        var (otherUid, otherToken) = await PlayerAsync(host, "pepe@example.com");
        await UploadAsync(host, token, $"ProfileImages/{uid}.jpg", TestImages.Jpeg(64, 64));
        await UploadAsync(host, otherToken, $"ProfileImages/{otherUid}.jpg", TestImages.Jpeg(64, 64));

        // The order matters: the stranger tries while the photo still exists, so the answer is a
        // denial and not "not found". The owner's second delete then finds nothing.
        var refused = await SendAsync(host, HttpMethod.Delete, otherToken, $"ProfileImages/{uid}.jpg", null);
        var deleted = await SendAsync(host, HttpMethod.Delete, token, $"ProfileImages/{uid}.jpg", null);
        var again = await SendAsync(host, HttpMethod.Delete, token, $"ProfileImages/{uid}.jpg", null);

        Assert.Equal(FileErrorCodes.PERMISSION_DENIED, refused.Body.ErrorCode());
        Assert.Equal(200, deleted.Status);
        Assert.Equal(FileErrorCodes.OBJECT_NOT_FOUND, again.Body.ErrorCode());
        // Deleting the photo has to take the variant along, though only the photo's path was
        // named.
        foreach (var path in new[] { $"ProfileImages/{uid}.jpg", $"ProfileImages/{uid}_200x200.jpg" })
        {
            using var response = await host.Http.GetAsync("/v1/files/o/" + path);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
    }

    [Fact]
    public async Task A_player_stores_one_photo_per_interval_by_the_servers_clock_and_a_restart_remembers_it()
    {
        // The test owns this folder, so it outlives the first host and the second can start on it.
        var data = Directory.CreateTempSubdirectory("zandori-test-").FullName;
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        try
        {
            // Declared outside the first host's scope because the restarted host is called with
            // the same tokens, which it must still accept.
            string own, otherOwn, token, otherToken;
            await using (var host = await ServicesHost.StartAsync(files: o => o.PhotoUploadInterval = TimeSpan.FromMinutes(30), dataDirectory: data, clock: clock))
            {
                var (uid, t) = await PlayerAsync(host, "pia@example.com");
                var (otherUid, ot) = await PlayerAsync(host, "rosa@example.com");
                (own, otherOwn, token, otherToken) = ($"ProfileImages/{uid}.jpg", $"ProfileImages/{otherUid}.jpg", t, ot);

                Assert.Equal(200, (await UploadAsync(host, token, own, TestImages.Jpeg(50, 50))).Status);
                // The clock has not moved since the first upload, so this one comes zero minutes
                // into the 30.
                var (status, body) = await UploadAsync(host, token, own, TestImages.Jpeg(60, 60));
                Assert.Equal((429, FileErrorCodes.UPLOAD_TOO_SOON), (status, body.GetProperty("error").Str("code")));

                // Deleting the photo gives no time back; an upload the store refuses costs none.
                Assert.Equal(200, (await SendAsync(host, HttpMethod.Delete, token, own, null)).Status);
                Assert.Equal(429, (await UploadAsync(host, token, own, TestImages.Jpeg(60, 60))).Status);
                Assert.Equal(415, (await UploadAsync(host, otherToken, otherOwn, Encoding.UTF8.GetBytes("no soy una foto"))).Status);
                Assert.Equal(200, (await UploadAsync(host, otherToken, otherOwn, TestImages.Jpeg(50, 50))).Status);

                // 31 minutes pass the interval of 30. The upload that follows is accepted and
                // starts a new interval at 12:31.
                clock.Advance(TimeSpan.FromMinutes(31));
                Assert.Equal(200, (await UploadAsync(host, token, own, TestImages.Jpeg(70, 70))).Status);
            }

            await using var restarted = await ServicesHost.StartAsync(files: o => o.PhotoUploadInterval = TimeSpan.FromMinutes(30), dataDirectory: data, clock: clock);
            // Still 12:31 on the shared clock, so only a remembered upload time can cause this
            // refusal.
            Assert.Equal(429, (await UploadAsync(restarted, token, own, TestImages.Jpeg(80, 80))).Status);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    // The upload times of an earlier version's file still hold once moved into the tree.
    [Fact]
    public async Task An_upload_times_file_moves_into_the_tree_once()
    {
        var data = Directory.CreateTempSubdirectory("zandori-test-").FullName;
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        try
        {
            string uid, token;
            // This host only creates the account. It is stopped before the file is written, so the
            // next start is the first to see it.
            await using (var first = await ServicesHost.StartAsync(dataDirectory: data, clock: clock))
            {
                (uid, token) = await PlayerAsync(first, "tere@example.com");
            }

            var file = Path.Combine(data, "photo-uploads.json");
            // Maps a player id to the upload time in Unix milliseconds, here the clock's present
            // moment.
            await File.WriteAllTextAsync(file, JsonSerializer.Serialize(new Dictionary<string, long> { [uid] = clock.GetUtcNow().ToUnixTimeMilliseconds() }));
            await using var second = await ServicesHost.StartAsync(dataDirectory: data, clock: clock);

            // The player has never uploaded anything, so the refusal can only come from the time
            // in the file.
            Assert.Equal(429, (await UploadAsync(second, token, $"ProfileImages/{uid}.jpg", TestImages.Jpeg(50, 50))).Status);
            // The file is renamed once its times are taken over, so a later start does not find it
            // under the old name.
            Assert.False(File.Exists(file));
            Assert.True(File.Exists(file + ".migrated"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Signs up a new account and returns its id, which names the player's photo, and the token
    /// that authorizes requests for it.
    /// </summary>
    private static async Task<(string Uid, string Token)> PlayerAsync(ServicesHost host, string email)
    {
        var session = await host.SignUpAsync(email);
        return (session.Str("uid"), session.Str("idToken"));
    }

    internal static Task<(int Status, JsonElement Body)> UploadAsync(ServicesHost host, string? token, string path, byte[] content) =>
        SendAsync(host, HttpMethod.Put, token, path, content);

    /// <summary>
    /// Sends one request to an object's address. A null token leaves out the Authorization header,
    /// and null content sends no body.
    /// </summary>
    private static async Task<(int Status, JsonElement Body)> SendAsync(ServicesHost host, HttpMethod method, string? token, string path, byte[]? content)
    {
        using var request = new HttpRequestMessage(method, new Uri(host.BaseAddress, "/v1/files/o/" + path));
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        if (content is not null)
        {
            request.Content = new ByteArrayContent(content);
            // Declared as JPEG for every upload, also for the PNG, GIF and text cases, so the
            // tests' different verdicts must come from the bytes.
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        }

        using var response = await host.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // A body that is not a JSON object gives a default element, so only the status is of use
        // then. Clone makes the element independent of its document.
        return ((int)response.StatusCode, text.StartsWith('{') ? JsonDocument.Parse(text).RootElement.Clone() : default);
    }

    /// <summary>
    /// Sends no token and expects JSON in every case; any other body throws in Parse.
    /// </summary>
    private static async Task<(int Status, JsonElement Body)> GetJsonAsync(ServicesHost host, string path)
    {
        using var response = await host.Http.GetAsync(path);
        return ((int)response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }
}
