/*
 * Posts one crash report's JSON with the player's bearer token and reduces what happens to three
 * outcomes: Sent for a success status, Refused for two statuses, Later for the rest, including
 * nobody being signed in.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Zandori.Game.Platform;

/// <summary><see cref="ICrashReportClient"/> over the server's <c>POST /v1/crash</c>, signed in through an ID-token source.</summary>
public sealed class HttpCrashReportClient(HttpClient http, Uri serverAddress, IIdTokenSource tokens) : ICrashReportClient
{
    private readonly Uri endpoint = new(serverAddress, "/v1/crash");

    public async Task<CrashSendOutcome> SendAsync(string reportJson, CancellationToken cancellationToken = default)
    {
        var token = await tokens.GetIdTokenAsync(cancellationToken).ConfigureAwait(false);
        if (token is null)
        {
            return CrashSendOutcome.Later;
        }

        using var request = new HttpRequestMessage(HttpMethod.Post, endpoint)
        {
            Content = new StringContent(reportJson, Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        try
        {
            using var reply = await http.SendAsync(request, cancellationToken).ConfigureAwait(false);
            if (reply.IsSuccessStatusCode)
            {
                return CrashSendOutcome.Sent;
            }

            // Only 400 and 413 count against the report itself, as resending the same JSON would
            // meet the same answer; a 401 or 503 gives Later.
            return reply.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge ? CrashSendOutcome.Refused : CrashSendOutcome.Later;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // A client timeout and the caller's cancellation both arrive as TaskCanceledException,
            // so neither marks the report as refused.
            return CrashSendOutcome.Later;
        }
    }
}
