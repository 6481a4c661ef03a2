using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Crash;

/// <summary>
/// <c>POST /v1/crash</c>: a signed-in client sends one crash report (JSON: <c>time</c>, <c>version</c>, <c>scene</c>,
/// <c>exception</c>, <c>log</c>, all text). The body is bounded in size and each account in reports per hour; a
/// report is kept in the tree under <c>CrashReports/&lt;id&gt;</c> with the sender's uid and the time it arrived,
/// written with full rights through the server's writer (forwarded to the committer on a gateway), answered once durable. The rules give players no access there; operators read it (<c>admin crash-reports</c>).
/// </summary>
public static class CrashReportEndpoints
{
    public const string PATH = "/v1/crash";

    /// <summary>The tree node that holds the reports.</summary>
    public const string NODE = "CrashReports";

    private static readonly string[] Fields = ["time", "version", "scene", "exception", "log"];

    /// <summary>Maps the endpoint; reports go into <paramref name="tree"/>, senders are checked by <paramref name="verifier"/>.</summary>
    public static IEndpointRouteBuilder MapZandoriCrashReports(this IEndpointRouteBuilder app, IServerTreeWriter tree, IIdTokenVerifier verifier, CrashReportOptions options, TimeProvider clock, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(tree);
        ArgumentNullException.ThrowIfNull(verifier);
        ArgumentNullException.ThrowIfNull(options);
        var limiter = new CrashReportLimiter(options, clock);
        app.MapPost(PATH, async (HttpContext http) =>
        {
            var header = http.Request.Headers.Authorization.ToString();
            var identity = header.StartsWith("Bearer ", StringComparison.Ordinal) ? verifier.Verify(header["Bearer ".Length..].Trim()) : null;
            if (identity is null)
            {
                return Error("UNAUTHENTICATED", "A valid ID token is required.", StatusCodes.Status401Unauthorized);
            }

            var body = await ReadBoundedAsync(http.Request, options.MaxReportBytes, http.RequestAborted);
            if (body is null)
            {
                return Error("REPORT_TOO_LARGE", $"A report is at most {options.MaxReportBytes} bytes.", StatusCodes.Status413PayloadTooLarge);
            }

            if (Parse(body) is not { } report)
            {
                return Error("INVALID_REQUEST", "A report is a JSON object of text fields.", StatusCodes.Status400BadRequest);
            }

            if (!limiter.TryTake(identity.Uid))
            {
                return Error("TOO_MANY_REPORTS", $"At most {options.ReportsPerAccount} reports per account in {options.Window.TotalMinutes:0} minutes.", StatusCodes.Status429TooManyRequests);
            }

            var now = clock.GetUtcNow();
            var id = now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
            report["uid"] = identity.Uid;
            report["receivedAt"] = now.ToUnixTimeMilliseconds();
            var written = await tree.WriteAsync(TreeWrite.Set(TreePath.Parse(NODE + "/" + id), TreeJson.Parse(report.ToJsonString())));
            if (written.Status != WriteStatus.Committed)
            {
                log.LogWarning("Crash report of {Uid} not stored: {Status}", identity.Uid, written.Status);
                return Error("NOT_STORED", "The report could not be stored.", StatusCodes.Status503ServiceUnavailable);
            }

            log.LogInformation("Crash report {Id} from {Uid}", id, identity.Uid);
            return Results.Json(new { id }, statusCode: StatusCodes.Status201Created);
        });
        return app;
    }

    // The body, or null when it is longer than the limit (read no further than that).
    private static async Task<byte[]?> ReadBoundedAsync(HttpRequest request, int limit, CancellationToken ct)
    {
        if (request.ContentLength > limit)
        {
            return null;
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, ct)) > 0)
        {
            if (buffer.Length + read > limit)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    // Only the known fields, as text; anything else in the body is dropped.
    private static JsonObject? Parse(byte[] body)
    {
        try
        {
            if (JsonNode.Parse(body) is not JsonObject given)
            {
                return null;
            }

            var report = new JsonObject();
            foreach (var field in Fields)
            {
                if (given[field] is JsonValue value && value.TryGetValue<string>(out var text))
                {
                    report[field] = text;
                }
            }

            return report.Count == 0 ? null : report;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static IResult Error(string code, string message, int status) =>
        Results.Json(new { error = new { code, message } }, statusCode: status);
}
