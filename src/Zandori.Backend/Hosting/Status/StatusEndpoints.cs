using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Hosting;
using Zandori.Tree.Server.Limits;
using Zandori.Tree.Server.Pages;

namespace Zandori.Backend.Hosting.Status;

/// <summary>
/// The operator's status page under <c>/status</c>. Nothing of it but the sign-in form is served without an operator ID
/// token: the form trades the operator key (posted, never in an address) for one through the auth service, with its
/// guessing limits, and keeps it in an HttpOnly, SameSite=Strict cookie scoped to <c>/status</c>; scripts may send the
/// token as <c>Authorization: Bearer</c> instead. The figures come from the <see cref="MetricsRegistry"/>.
/// </summary>
public static class StatusEndpoints
{
    public const string PATH = "/status";
    public const string SIGN_IN_PATH = PATH + "/signin";
    public const string SIGN_OUT_PATH = PATH + "/signout";
    public const string DATA_PATH = PATH + "/data";
    public const string COOKIE = "zandori_operator";
    private const int MAX_FORM_BYTES = 4 * 1024;

    public static IEndpointRouteBuilder MapZandoriStatus(this IEndpointRouteBuilder app, MetricsRegistry metrics, RecentProblems problems,
        TimeProvider clock)
    {
        app.MapPageAssets();
        app.MapGet(PATH, (HttpContext http, IdTokenVerifier tokens) =>
            IsOperator(http, tokens) ? StatusPage.Board(metrics.Snapshot()) : StatusPage.SignIn());
        app.MapPost(SIGN_IN_PATH, async (HttpContext http, AuthService auth) =>
        {
            if (!http.Request.HasFormContentType)
            {
                return StatusPage.SignIn("Escribe la clave de operador.", StatusCodes.Status400BadRequest);
            }

            IFormCollection form;
            try
            {
                form = await http.Request.ReadFormAsync(new FormOptions { ValueLengthLimit = MAX_FORM_BYTES, MultipartBodyLengthLimit = MAX_FORM_BYTES },
                    http.RequestAborted);
            }
            catch (Exception e) when (e is InvalidDataException or BadHttpRequestException)
            {
                return StatusPage.SignIn("Escribe la clave de operador.", StatusCodes.Status400BadRequest);
            }

            var outcome = await auth.SignInAsOperatorAsync(form["operatorKey"], ClientAddress.Of(http), http.RequestAborted);
            if (outcome.Session is not { } session)
            {
                return outcome.ErrorCode == AuthErrorCodes.TOO_MANY_ATTEMPTS
                    ? StatusPage.SignIn("Demasiados intentos fallidos. Espera unos minutos y vuelve a probar.", StatusCodes.Status429TooManyRequests)
                    : StatusPage.SignIn("La clave no es correcta.", StatusCodes.Status401Unauthorized);
            }

            http.Response.Cookies.Append(COOKIE, session.IdToken, new CookieOptions
            {
                HttpOnly = true,
                Secure = http.Request.IsHttps,
                SameSite = SameSiteMode.Strict,
                Path = PATH,
                MaxAge = session.ExpiresAt - clock.GetUtcNow(),
            });
            return Results.Redirect(PATH, permanent: false, preserveMethod: false);
        });
        app.MapPost(SIGN_OUT_PATH, (HttpContext http) =>
        {
            http.Response.Cookies.Delete(COOKIE, new CookieOptions { Path = PATH, HttpOnly = true, SameSite = SameSiteMode.Strict });
            return Results.Redirect(PATH, permanent: false, preserveMethod: false);
        });
        app.MapGet(DATA_PATH, (HttpContext http, IdTokenVerifier tokens) =>
        {
            http.Response.Headers.CacheControl = "no-store";
            if (!IsOperator(http, tokens))
            {
                return Results.Json(new { error = new { code = "UNAUTHENTICATED", message = "An operator token is required." } },
                    statusCode: StatusCodes.Status401Unauthorized);
            }

            return Results.Json(new
            {
                now = clock.GetUtcNow().ToUnixTimeMilliseconds(),
                metrics = metrics.Snapshot(),
                problems = problems.Snapshot(),
            });
        });
        return app;
    }

    // Only the auth service's signed tokens count here, never the test tokens some servers accept on the tree.
    private static bool IsOperator(HttpContext http, IdTokenVerifier tokens)
    {
        var header = http.Request.Headers.Authorization.ToString();
        var token = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..].Trim()
            : http.Request.Cookies[COOKIE];
        return !string.IsNullOrEmpty(token) && tokens.Verify(token) is { IsOperator: true };
    }
}
