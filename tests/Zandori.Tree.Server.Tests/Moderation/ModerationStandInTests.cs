/*
 * Exercises the image check endpoint of a ServicesHost with photos uploaded to that same host.
 * UploadAsync signs up a user, stores a picture and gives back its download address, which
 * CheckAsync passes on in the query. Verdicts depend on a list of image digests set in the
 * options, so a test can decide beforehand which picture is refused.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Zandori.Tree.Server.Files;
using Zandori.Tree.Server.Tests.Files;
using Zandori.Tree.Server.Tests.Support;

namespace Zandori.Tree.Server.Tests.Moderation;

public sealed class ModerationStandInTests
{
    private const string USER = "zandori-user";
    private const string SECRET = "s3cr3t-value";

    [Fact]
    public async Task A_listed_photo_is_judged_unsafe_and_any_other_safe()
    {
        var flagged = TestImages.Jpeg(80, 60);
        // The digest is of the photo after ImageReencoder, not of the bytes uploaded, because the
        // stored picture is what gets judged. This needs the re-encoding to give the same bytes
        // here and in the host.
        var flaggedDigest = Convert.ToHexStringLower(SHA256.HashData(new ImageReencoder(new FileStoreOptions()).Reencode(flagged).Photo!));
        await using var host = await ServicesHost.StartAsync(moderation: o =>
        {
            o.ApiUser = USER;
            o.ApiSecret = SECRET;
            // Listed in capitals although computed in lower case, so the comparison has to ignore
            // case.
            o.RejectedImageSha256 = [flaggedDigest.ToUpperInvariant()];
        });
        // Another size gives another image, and so a digest that is not on the list.
        var safeUrl = await UploadAsync(host, "rosa@example.com", TestImages.Jpeg(60, 80));
        var flaggedUrl = await UploadAsync(host, "saul@example.com", flagged);

        var (safeStatus, safe) = await CheckAsync(host, safeUrl, SECRET);
        var (_, unsafeReply) = await CheckAsync(host, flaggedUrl, SECRET);

        Assert.Equal(200, safeStatus);
        Assert.Equal("success", safe.Str("status"));
        // 0.5 is the dividing line: a picture passes with its safe score above it and the other
        // probabilities below it.
        Assert.True(safe.GetProperty("nudity").GetProperty("safe").GetDouble() > 0.5);
        Assert.True(safe.GetProperty("offensive").GetProperty("prob").GetDouble() < 0.5);
        Assert.True(safe.GetProperty("scam").GetProperty("prob").GetDouble() < 0.5);
        // Equals the number of models named in the query of CheckAsync.
        Assert.Equal(3, safe.GetProperty("request").GetProperty("operations").GetInt32());
        Assert.Equal(JsonValueKind.Number, safe.GetProperty("request").GetProperty("timestamp").ValueKind);
        Assert.Equal("success", unsafeReply.Str("status"));
        Assert.True(unsafeReply.GetProperty("nudity").GetProperty("safe").GetDouble() <= 0.5);
    }

    [Fact]
    public async Task Wrong_credentials_bad_arguments_and_foreign_addresses_fail()
    {
        await using var host = await ServicesHost.StartAsync(moderation: o =>
        {
            o.ApiUser = USER;
            o.ApiSecret = SECRET;
        });
        var url = await UploadAsync(host, "tere@example.com", TestImages.Jpeg(40, 40));

        var (wrongSecretStatus, wrongSecret) = await CheckAsync(host, url, "otro");
        // The credentials are right here, so the failure is about the address, which does not
        // belong to the host: it is reported as a media error.
        var (_, foreign) = await CheckAsync(host, "http://169.254.169.254/latest/meta-data/x.jpg", SECRET);
        // The url key is still sent, with nothing after it, and counts as a bad request.
        var (missingStatus, missing) = await CheckAsync(host, "", SECRET);

        Assert.Equal(401, wrongSecretStatus);
        Assert.Equal("failure", wrongSecret.Str("status"));
        Assert.Equal("failure", foreign.Str("status"));
        Assert.Equal("media_error", foreign.GetProperty("error").Str("type"));
        Assert.Equal(400, missingStatus);
        Assert.Equal("failure", missing.Str("status"));
        // The secret travels in the query string, where request logging could pick it up; the log
        // is searched after all three checks have run.
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains(SECRET, StringComparison.Ordinal));
    }

    private static async Task<string> UploadAsync(ServicesHost host, string email, byte[] picture)
    {
        var session = await host.SignUpAsync(email);
        // The file is named after the new user's own uid and sent with that user's token. Each
        // call signs up afresh, so the e-mail address must differ between calls on one host.
        var (_, body) = await FileStoreTests.UploadAsync(host, session.Str("idToken"), $"ProfileImages/{session.Str("uid")}.jpg", picture);
        return body.Str("downloadUrl");
    }

    // The request as the game sends it: these keys in this order, the address form-encoded.
    private static async Task<(int Status, JsonElement Body)> CheckAsync(ServicesHost host, string imageUrl, string secret)
    {
        var query = "?models=nudity,offensive,scam&api_user=" + Uri.EscapeDataString(USER) + "&api_secret=" + Uri.EscapeDataString(secret)
            + "&url=" + Uri.EscapeDataString(imageUrl);
        using var response = await host.Http.GetAsync("/1.0/check.json" + query);
        // Clone gives an element that stands on its own, apart from the JsonDocument it was parsed
        // in.
        return ((int)response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }
}
