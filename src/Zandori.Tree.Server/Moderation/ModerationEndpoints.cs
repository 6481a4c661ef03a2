using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Zandori.Tree.Server.Files;

namespace Zandori.Tree.Server.Moderation;

/// <summary>
/// The image-moderation stand-in: <c>GET /1.0/check.json?models=…&amp;api_user=…&amp;api_secret=…&amp;url=…</c> answers
/// the moderation reply. A picture whose SHA-256 is listed in <see cref="ModerationOptions.RejectedImageSha256"/> is
/// judged nude and offensive; every other readable picture is safe. Verdicts on players' photos are kept in
/// <see cref="PhotoApprovals"/>.
/// </summary>
public static class ModerationEndpoints
{
    public const string CHECK_PATH = "/1.0/check.json";

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };

    public static IEndpointRouteBuilder MapZandoriModeration(this IEndpointRouteBuilder app)
    {
        app.MapGet(CHECK_PATH, CheckAsync);
        return app;
    }

    private static async Task<IResult> CheckAsync(HttpContext http, IOptions<ModerationOptions> options, TimeProvider clock,
        IServiceProvider services)
    {
        var query = http.Request.Query;
        var settings = options.Value;
        var request = new ModerationRequestInfo("req_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)),
            Math.Round(clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0, 3), 0);
        if (!Matches(settings.ApiUser, query["api_user"]) || !Matches(settings.ApiSecret, query["api_secret"]))
        {
            return Failure(request, "credentials_error", 103, "Incorrect API user or secret.", StatusCodes.Status401Unauthorized);
        }

        var models = query["models"].ToString().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (models.Length == 0 || models.Any(m => m is not ("nudity" or "offensive" or "scam")))
        {
            return Failure(request, "argument_error", 21, "Unknown or missing models.", StatusCodes.Status400BadRequest);
        }

        if (!Uri.TryCreate(query["url"].ToString(), UriKind.Absolute, out var url))
        {
            return Failure(request, "argument_error", 22, "Missing or invalid media url.", StatusCodes.Status400BadRequest);
        }

        var source = services.GetService<IModerationImageSource>();
        var image = source is null ? null : await source.ReadAsync(url, http.RequestAborted);
        if (image is null)
        {
            return Failure(request with { Operations = 1 }, "media_error", 13, "The media could not be fetched.", StatusCodes.Status200OK);
        }

        var digest = Convert.ToHexStringLower(SHA256.HashData(image));
        var rejected = settings.RejectedImageSha256.Any(d => string.Equals(d.Trim(), digest, StringComparison.OrdinalIgnoreCase));
        await RecordVerdictAsync(services, url, image, rejected);
        var reply = new ModerationReply(
            "success",
            request with { Operations = models.Length },
            models.Contains("nudity") ? (rejected ? new ModerationNudity(0.97, 0.01, 0.02) : new ModerationNudity(0.01, 0.98, 0.01)) : null,
            models.Contains("offensive") ? new ModerationProbability(rejected ? 0.91 : 0.01) : null,
            models.Contains("scam") ? new ModerationProbability(0.01) : null,
            new ModerationMedia("med_" + digest[..12], url.ToString()),
            null);
        return Results.Json(reply, Json);
    }

    // A player's photo (not its variant) gets the verdict the game's rules read: an approved version may become his
    // profile address; a rejected one is removed from the store at once and counted as his warning, whether or not his
    // client goes on to do its part.
    private static async Task RecordVerdictAsync(IServiceProvider services, Uri url, byte[] image, bool rejected)
    {
        var path = FileStoreImageSource.ObjectPathOf(url);
        if (path is null || ObjectPath.IsVariant(path) || PhotoApprovals.OwnerOf(path) is not { } owner
            || services.GetService<PhotoApprovals>() is not { } approvals)
        {
            return;
        }

        var tag = PhotoApprovals.VersionTag(FileStore.ETagOf(image));
        if (!rejected)
        {
            await approvals.ApproveAsync(owner, tag);
            return;
        }

        await approvals.RejectAsync(owner, tag);
        if (services.GetService<FileStore>() is { } store)
        {
            await store.DeleteAsync(path, CancellationToken.None);
        }
    }

    // An unset setting accepts any value; a set one must match exactly (compared in constant time).
    private static bool Matches(string? expected, string? given)
    {
        if (string.IsNullOrEmpty(expected))
        {
            return true;
        }

        return CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(expected)), SHA256.HashData(Encoding.UTF8.GetBytes(given ?? "")));
    }

    private static IResult Failure(ModerationRequestInfo request, string type, int code, string message, int status) =>
        Results.Json(new ModerationReply("failure", request, null, null, null, null,
            new ModerationError(type, code, message)), Json, statusCode: status);
}
