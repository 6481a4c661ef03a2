/*
 * Serves the stored photos over HTTP: upload, download, delete and address lookup. Uploads and
 * deletes first pass Authorize, which checks the token, then the path, then the right to write;
 * downloads and address lookups need only a valid path. A player's upload claims his time slot
 * before the body is read, and the claim is given back unless the photo ends up stored. The bytes
 * written are the re-encoder's output, and their entity tag feeds both the download address and
 * the caching headers. MapZandoriFiles resolves its services while mapping, so they must be
 * registered before it is called.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Zandori.Tree.Server.Limits;
using Microsoft.Net.Http.Headers;
using Zandori.Tree.Server.Auth;

namespace Zandori.Tree.Server.Files;

/// <summary>
/// The file store over HTTP under <c>/v1/files</c>: <c>PUT o/{path}</c> uploads (ID token required),
/// <c>GET o/{path}</c> downloads (public, cached by ETag), <c>DELETE o/{path}</c> deletes (ID token required),
/// <c>GET url/{path}</c> gives the download address.
/// </summary>
public static class FileStoreEndpoints
{
    public const string PREFIX = "/v1/files";
    /// <summary>
    /// DownloadUrl builds addresses from this constant while the routes are mapped as PREFIX plus
    /// "/o/", so the two must change together.
    /// </summary>
    public const string OBJECTS_PREFIX = PREFIX + "/o/";
    /// <summary>
    /// Links the PUT route to the per-address limit that AddZandoriFiles registers under the same
    /// name. It applies besides the per-player upload interval.
    /// </summary>
    public const string UPLOAD_POLICY = "files-upload";

    /// <summary>
    /// The web defaults write property names in camel case, which gives the lower-case "error",
    /// "code" and "message" of the error replies.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>Maps the file store; <c>AddZandoriFiles</c> and an <see cref="IIdTokenVerifier"/> must be registered.</summary>
    public static IEndpointRouteBuilder MapZandoriFiles(this IEndpointRouteBuilder app)
    {
        // Resolved only so that a missing registration fails at startup and not on the first
        // request.
        _ = app.ServiceProvider.GetRequiredService<FileStore>();

        // Now, so that an earlier version's upload times move into the tree before the first request.
        _ = app.ServiceProvider.GetRequiredService<PhotoUploadLimit>();
        app.UseRequestLimits();
        var group = app.MapGroup(PREFIX);
        // The double-star parameter takes the rest of the address, slashes included, so
        // "o/ProfileImages/u1.jpg" arrives as the path "ProfileImages/u1.jpg".
        group.MapPut("/o/{**path}", UploadAsync).RequireRateLimiting(UPLOAD_POLICY);
        group.MapGet("/o/{**path}", DownloadAsync);
        group.MapDelete("/o/{**path}", async (HttpContext http, string path, FileStore store, IIdTokenVerifier verifier, PhotoApprovals approvals) =>
        {
            if (Authorize(http, path, verifier, out _) is { } refused)
            {
                return refused;
            }

            if (PhotoApprovals.OwnerOf(path) is { } owner)
            {
                // Runs before the delete, so it has taken effect even when the delete then finds
                // no object and answers 404.
                await approvals.ForgetAsync(owner, uploaded: false);
            }

            return await store.DeleteAsync(path, http.RequestAborted) ? Results.Json(new { }, Json) : Error(FileErrorCodes.OBJECT_NOT_FOUND, "No such object.");
        });
        group.MapGet("/url/{**path}", async (HttpContext http, string path, FileStore store, IOptions<FileStoreOptions> options) =>
        {
            if (ObjectPath.Normalize(path) is null)
            {
                return Error(FileErrorCodes.INVALID_PATH, "Invalid object path.");
            }

            // The object is read whole because the tag in the address is computed from its
            // content.
            var stored = await store.ReadAsync(path, http.RequestAborted);
            return stored is null
                ? Error(FileErrorCodes.OBJECT_NOT_FOUND, "No such object.")
                : Results.Json(new { downloadUrl = DownloadUrl(http.Request, options.Value, path, stored.ETag) }, Json);
        });
        return app;
    }

    /// <summary>
    /// The download address of an object version: <c>…/v1/files/o/&lt;path&gt;?v=&lt;tag&gt;</c>. The query changes with
    /// every upload, so caches never show an old photo under a new address; it holds no "." so the game's
    /// "_200x200" insertion before the last "." lands before ".jpg".
    /// </summary>
    public static string DownloadUrl(HttpRequest request, FileStoreOptions options, string path, string etag)
    {
        var baseUrl = options.PublicBaseUrl is { Length: > 0 } configured
            ? configured.TrimEnd('/')
            : $"{request.Scheme}://{request.Host}{request.PathBase}";
        // FileStore.ETagOf gives 32 hex digits in quotes; without the quotes, the first 16 digits
        // become the version. A tag with fewer than 16 characters inside the quotes would throw
        // here.
        return baseUrl + OBJECTS_PREFIX + path + "?v=" + etag.Trim('"')[..16];
    }

    private static async Task<IResult> UploadAsync(HttpContext http, string path, FileStore store, ImageReencoder reencoder,
        IIdTokenVerifier verifier, IOptions<FileStoreOptions> options, ILoggerFactory loggers, PhotoUploadLimit uploadLimit,
        PhotoApprovals approvals)
    {
        if (Authorize(http, path, verifier, out var identity) is { } refused)
        {
            return refused;
        }

        // A player's own photo: at most one upload per interval, by the server's clock; operators are not limited.
        var owner = identity!.IsOperator ? null : PhotoApprovals.OwnerOf(path);
        // The value that TryClaimAsync hands back with a successful claim; ReleaseAsync needs it
        // to undo that claim.
        long? previous = null;
        if (owner is not null)
        {
            // Claimed before the body is read, so a player who is too early costs no transfer or
            // decoding. A null wait means the claim succeeded.
            var (wait, before) = await uploadLimit.TryClaimAsync(owner);
            if (wait is { } remaining)
            {
                // Rounded up so that the player is not told to come back too early: 61 seconds
                // left reads as 2 minutes.
                return Error(FileErrorCodes.UPLOAD_TOO_SOON, $"One photo upload per interval; try again in {Math.Ceiling(remaining.TotalMinutes)} minutes.");
            }

            previous = before;
        }

        // Stays false when storing throws, for example on a broken connection, so the finally
        // block then releases the claim.
        var stored = false;
        try
        {
            var result = await StoreUploadAsync(http, path, store, reencoder, options.Value, loggers);
            stored = result.Stored;
            return result.Reply;
        }
        finally
        {
            // A refused or broken-off upload gives its claim back; a stored one is a new version, not judged yet.
            if (owner is not null && stored)
            {
                // Awaited before the reply is sent, since the returned result is executed only
                // after this method ends.
                await approvals.ForgetAsync(owner, uploaded: true);
            }
            else if (owner is not null)
            {
                await uploadLimit.ReleaseAsync(owner, previous);
            }
        }
    }

    /// <summary>
    /// The flag tells UploadAsync whether to keep the claim. Each refusal returns false before
    /// anything is written to the store.
    /// </summary>
    private static async Task<(bool Stored, IResult Reply)> StoreUploadAsync(HttpContext http, string path, FileStore store,
        ImageReencoder reencoder, FileStoreOptions limits, ILoggerFactory loggers)
    {
        // A chunked request has no declared length; comparing null yields false, so such a body
        // goes on to the checks below.
        if (http.Request.ContentLength > limits.MaxUploadBytes)
        {
            return (false, Error(FileErrorCodes.FILE_TOO_LARGE, $"Uploads are limited to {limits.MaxUploadBytes} bytes."));
        }

        // The limit can be set only until reading of the body begins; after that the feature is
        // read-only and setting it would throw.
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } bodyLimit)
        {
            bodyLimit.MaxRequestBodySize = limits.MaxUploadBytes;
        }

        byte[] upload;
        try
        {
            using var buffer = new MemoryStream();
            await http.Request.Body.CopyToAsync(buffer, http.RequestAborted);
            upload = buffer.ToArray();
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The server raises this while the body is being copied, once it passes the limit. Bad
            // requests with another status go on to the caller.
            return (false, Error(FileErrorCodes.FILE_TOO_LARGE, $"Uploads are limited to {limits.MaxUploadBytes} bytes."));
        }

        // Catches an oversized body when there was no declared length and the server's own limit
        // could not be set.
        if (upload.LongLength > limits.MaxUploadBytes)
        {
            return (false, Error(FileErrorCodes.FILE_TOO_LARGE, $"Uploads are limited to {limits.MaxUploadBytes} bytes."));
        }

        var image = reencoder.Reencode(upload);
        if (image.ErrorCode is { } code)
        {
            return (false, Error(code, "The upload is not a JPEG, PNG or WebP picture within the size limits."));
        }

        // The tag belongs to the re-encoded photo, not to the uploaded bytes, so it matches what a
        // later download computes.
        var etag = await store.WritePhotoAsync(path, image.Photo!, image.Variant!, http.RequestAborted);
        loggers.CreateLogger(typeof(FileStoreEndpoints)).LogInformation("Completed! - stored {Path} ({Bytes} bytes)", path, image.Photo!.Length);
        return (true, Results.Json(new
        {
            path,
            downloadUrl = DownloadUrl(http.Request, limits, path, etag),
            size = image.Photo!.Length,
        }, Json));
    }

    private static async Task<IResult> DownloadAsync(HttpContext http, string path, FileStore store, IOptions<FileStoreOptions> options)
    {
        if (ObjectPath.Normalize(path) is null)
        {
            return Error(FileErrorCodes.INVALID_PATH, "Invalid object path.");
        }

        var stored = await store.ReadAsync(path, http.RequestAborted);
        if (stored is null)
        {
            return Error(FileErrorCodes.OBJECT_NOT_FOUND, "No such object.");
        }

        // Within this time a cache may answer without asking, so a changed photo can still appear
        // old under an unchanged address.
        http.Response.Headers.CacheControl = $"public, max-age={options.Value.CacheMaxAgeSeconds}";
        // Keeps browsers from guessing another type than the one ContentTypeOf derived from the
        // path.
        http.Response.Headers.XContentTypeOptions = "nosniff";

        // Results.Bytes answers If-None-Match / If-Modified-Since with 304 by itself.
        return Results.Bytes(stored.Content, stored.ContentType, lastModified: stored.LastModified,
            entityTag: new EntityTagHeaderValue(stored.ETag));
    }

    // Null when the bearer token names someone allowed to write the path; otherwise the refusal.
    private static IResult? Authorize(HttpContext http, string path, IIdTokenVerifier verifier, out AuthIdentity? identity)
    {
        var header = http.Request.Headers.Authorization.ToString();
        // A missing header reads as an empty string and ends as 401, like a token the verifier
        // rejects. The scheme is matched with exact case.
        identity = header.StartsWith("Bearer ", StringComparison.Ordinal) ? verifier.Verify(header["Bearer ".Length..].Trim()) : null;
        if (identity is null)
        {
            return Error(FileErrorCodes.UNAUTHENTICATED, "A valid ID token is required.");
        }

        // Checked before CanWrite, so a malformed path answers 400 even when the caller could not
        // write there anyway.
        if (ObjectPath.Normalize(path) is null)
        {
            return Error(FileErrorCodes.INVALID_PATH, "Invalid object path.");
        }

        return FileAccessPolicy.CanWrite(identity, path)
            ? null
            : Error(FileErrorCodes.PERMISSION_DENIED, "A player may only write ProfileImages/<own id>.jpg.");
    }

    /// <summary>
    /// The status follows from the code alone. Codes without a line of their own, such as
    /// INVALID_PATH and IMAGE_TOO_LARGE, answer 400, so a new code needs an entry here to get
    /// another status.
    /// </summary>
    private static IResult Error(string code, string message) =>
        Results.Json(new ErrorResponse(new ErrorBody(code, message)), Json, statusCode: code switch
        {
            FileErrorCodes.UNAUTHENTICATED => StatusCodes.Status401Unauthorized,
            FileErrorCodes.PERMISSION_DENIED => StatusCodes.Status403Forbidden,
            FileErrorCodes.OBJECT_NOT_FOUND => StatusCodes.Status404NotFound,
            FileErrorCodes.FILE_TOO_LARGE => StatusCodes.Status413PayloadTooLarge,
            FileErrorCodes.UPLOAD_TOO_SOON => StatusCodes.Status429TooManyRequests,
            FileErrorCodes.NOT_AN_IMAGE or FileErrorCodes.UNSUPPORTED_IMAGE_TYPE => StatusCodes.Status415UnsupportedMediaType,
            _ => StatusCodes.Status400BadRequest,
        });
}
