/*
 * Maps the account operations to HTTP routes and turns their results into replies. A JSON route
 * reads its body with ReadAsync, answers BadRequest when that gives null, and otherwise calls
 * AuthService and passes the AuthOutcome to Answer, which picks the status through StatusOf. The
 * reset form takes form fields instead and answers with ResetPage results. An endpoint filter
 * around the whole group catches AccountsUnavailableException, so handlers let it pass. The class
 * keeps no state between requests.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zandori.Tree.Server.Limits;
using Zandori.Tree.Server.Pages;

namespace Zandori.Tree.Server.Auth;

/// <summary>
/// The auth service over HTTP: JSON bodies in and out under <c>/v1/auth</c>, errors as <see cref="ErrorResponse"/>,
/// plus the password-reset page the mails link to.
/// </summary>
public static class AuthEndpoints
{
    public const string PREFIX = "/v1/auth";
    public const string RESET_PAGE_PATH = PREFIX + "/reset";
    public const string SIGNUP_POLICY = "auth-signup";
    public const string RESET_MAIL_POLICY = "auth-reset-mail";
    /// <summary>
    /// 65,536 bytes, set on each request by LimitBody before its body is read.
    /// </summary>
    private const long MAX_BODY_BYTES = 64 * 1024;

    /// <summary>
    /// Web defaults write camelCase names and match names without regard to case when reading;
    /// requests and replies share these options.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>Maps the auth endpoints; <see cref="AuthServiceCollectionExtensions.AddZandoriAuth(IServiceCollection, Action{AuthOptions})"/> must have run.</summary>
    public static IEndpointRouteBuilder MapZandoriAuth(this IEndpointRouteBuilder app)
    {
        // Resolved now so that a missing key is generated and a damaged account file to migrate stops the server at start.
        _ = app.ServiceProvider.GetRequiredService<AuthService>();
        app.UseRequestLimits();
        var group = app.MapGroup(PREFIX);
        // Covers the routes mapped on this group, the reset form included, but not the page
        // assets, which are mapped on the app itself.
        group.AddEndpointFilter(AnswerUnavailableAsync);
        group.MapPost("/signup", async (HttpContext http, AuthService auth) =>
            await ReadAsync<EmailPasswordRequest>(http) is { } body
                ? Answer(auth, await auth.CreateUserAsync(body.Email, body.Password))
                : BadRequest()).RequireRateLimiting(SIGNUP_POLICY);
        group.MapPost("/signin", async (HttpContext http, AuthService auth) =>
            await ReadAsync<EmailPasswordRequest>(http) is { } body
                ? Answer(auth, await auth.SignInAsync(body.Email, body.Password, ClientAddress.Of(http), http.RequestAborted))
                : BadRequest());
        group.MapPost("/reset-email", async (HttpContext http, AuthService auth) =>
            await ReadAsync<EmailRequest>(http) is { } body
                ? Answer(auth, await auth.SendPasswordResetAsync(body.Email, BaseUrl(http.Request), http.RequestAborted))
                : BadRequest()).RequireRateLimiting(RESET_MAIL_POLICY);
        group.MapPost("/google", async (HttpContext http, AuthService auth) =>
            await ReadAsync<GoogleSignInRequest>(http) is { } body
                ? Answer(auth, await auth.SignInWithGoogleAsync(body.IdToken, http.RequestAborted))
                : BadRequest());
        group.MapPost("/refresh", async (HttpContext http, AuthService auth) =>
            await ReadAsync<RefreshRequest>(http) is { } body ? Answer(auth, await auth.RefreshAsync(body.RefreshToken)) : BadRequest());
        // The reply is an empty object whatever token was sent, since nothing SignOutAsync reports
        // is looked at; only an unreadable body or an exception changes it.
        group.MapPost("/signout", async (HttpContext http, AuthService auth) =>
        {
            if (await ReadAsync<RefreshRequest>(http) is not { } body)
            {
                return BadRequest();
            }

            await auth.SignOutAsync(body.RefreshToken);
            return Results.Json(new { }, Json);
        });
        group.MapPost("/operator", async (HttpContext http, AuthService auth) =>
            await ReadAsync<OperatorSignInRequest>(http) is { } body
                ? Answer(auth, await auth.SignInAsOperatorAsync(body.OperatorKey, ClientAddress.Of(http), http.RequestAborted))
                : BadRequest());
        group.MapGet("/reset", (AuthService auth) => ResetPage.Form(auth.MinPasswordLength));
        group.MapPost("/reset", async (HttpContext http, AuthService auth) =>
        {
            // Has to come before ReadFormAsync: once reading starts, the server no longer lets the
            // limit change.
            LimitBody(http);
            if (!http.Request.HasFormContentType)
            {
                return ResetPage.Result(ResetPage.Outcome.InvalidLink, auth.MinPasswordLength);
            }

            IFormCollection form;
            try
            {
                form = await http.Request.ReadFormAsync(http.RequestAborted);
            }
            catch (Exception e) when (e is InvalidDataException or BadHttpRequestException)
            {
                // A malformed or oversized form gets the same page as a body that is no form at
                // all, and the token is never consulted.
                return ResetPage.Result(ResetPage.Outcome.InvalidLink, auth.MinPasswordLength);
            }

            // A field that is absent converts to null rather than throwing, so ResetPasswordAsync
            // can receive null for either argument; a repeated field arrives joined with commas.
            string? token = form["token"];
            string? password = form["password"];

            // The page sends a confirmation; a mismatch is refused before the token is looked at, so it stays usable.
            if (form.ContainsKey("confirm") && form["confirm"] != password)
            {
                return ResetPage.Result(ResetPage.Outcome.Mismatch, auth.MinPasswordLength, token);
            }

            var outcome = await auth.ResetPasswordAsync(token, password);
            // Only a weak password has a page of its own; every other error code, including one
            // added later, shows as an invalid link.
            return ResetPage.Result(
                outcome.ErrorCode switch
                {
                    null => ResetPage.Outcome.Changed,
                    AuthErrorCodes.WEAK_PASSWORD => ResetPage.Outcome.WeakPassword,
                    _ => ResetPage.Outcome.InvalidLink,
                },
                auth.MinPasswordLength,
                token);
        });
        app.MapPageAssets();
        return app;
    }

    // An account write that could not be committed changed nothing: the caller may try again in a moment.
    private static async ValueTask<object?> AnswerUnavailableAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        try
        {
            // The await matters: returning the task of next directly would leave the try block
            // before an asynchronous handler failed, and the catch would miss it.
            return await next(context);
        }
        catch (AccountsUnavailableException e)
        {
            context.HttpContext.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(AuthEndpoints)).LogWarning("{Problem}", e.Message);
            return Results.Json(new ErrorResponse(new ErrorBody(AuthErrorCodes.ACCOUNTS_UNAVAILABLE,
                "The accounts cannot be changed right now; try again in a moment.")), Json, statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }

    /// <summary>
    /// PathBase keeps links right when the app is mounted below a prefix; with an empty one the
    /// result ends at the host, without a trailing slash.
    /// </summary>
    private static string BaseUrl(HttpRequest request) => $"{request.Scheme}://{request.Host}{request.PathBase}";

    /// <summary>
    /// An error code wins over a session, and an outcome with neither is a plain success, answered
    /// with an empty object.
    /// </summary>
    private static IResult Answer(AuthService auth, AuthOutcome outcome)
    {
        if (outcome.ErrorCode is { } code)
        {
            return Results.Json(new ErrorResponse(new ErrorBody(code, outcome.Message ?? code)), Json, statusCode: StatusOf(code));
        }

        if (outcome.Session is not { } s)
        {
            return Results.Json(new { }, Json);
        }

        // Clients get a remaining time rather than an instant, so their clock need not agree with
        // the server's. The cast drops fractions (3599.8 becomes 3599), and an expiry already past
        // gives 0, not a negative number.
        var expiresIn = Math.Max(0, (long)(s.ExpiresAt - auth.Now).TotalSeconds);
        return Results.Json(new SessionResponse(s.Uid, s.Email, s.DisplayName, s.Provider, s.IdToken, s.RefreshToken, expiresIn), Json);
    }

    /// <summary>
    /// Codes not listed, such as WEAK_PASSWORD or INVALID_RESET_TOKEN, fall through to 400, so a
    /// new code that needs another status must be given an arm here.
    /// </summary>
    private static int StatusOf(string code) => code switch
    {
        AuthErrorCodes.EMAIL_EXISTS => StatusCodes.Status409Conflict,
        AuthErrorCodes.TOO_MANY_ATTEMPTS => StatusCodes.Status429TooManyRequests,
        AuthErrorCodes.ISSUER_UNAVAILABLE => StatusCodes.Status503ServiceUnavailable,
        AuthErrorCodes.USER_NOT_FOUND or AuthErrorCodes.INVALID_PASSWORD or AuthErrorCodes.INVALID_ID_TOKEN
            or AuthErrorCodes.INVALID_REFRESH_TOKEN or AuthErrorCodes.INVALID_OPERATOR_KEY => StatusCodes.Status401Unauthorized,
        _ => StatusCodes.Status400BadRequest,
    };

    private static IResult BadRequest() =>
        Results.Json(new ErrorResponse(new ErrorBody(AuthErrorCodes.INVALID_REQUEST, "The request body is not the expected JSON.")),
            Json, statusCode: StatusCodes.Status400BadRequest);

    /// <summary>
    /// Null stands for every unreadable body: broken JSON, the literal null, or one past the size
    /// limit, which therefore ends as 400 rather than 413. Cancellation by the client is not caught
    /// and leaves the handler as an exception.
    /// </summary>
    private static async Task<T?> ReadAsync<T>(HttpContext http)
        where T : class
    {
        LimitBody(http);
        try
        {
            return await JsonSerializer.DeserializeAsync<T>(http.Request.Body, Json, http.RequestAborted);
        }
        catch (Exception e) when (e is JsonException or BadHttpRequestException or NotSupportedException)
        {
            return null;
        }
    }

    private static void LimitBody(HttpContext http)
    {
        // Setting the limit once it is read-only would throw, so in that case, or when the server
        // offers no such feature, whatever limit already applies stays.
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = MAX_BODY_BYTES;
        }
    }
}
