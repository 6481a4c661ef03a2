using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Zandori.Tree.Server.Auth;

/// <summary>
/// The page a reset mail links to. The token travels in the link's fragment, which browsers never send to a server,
/// so it appears in no access log and no Referer; the page's script copies it into the form, which posts it back.
/// </summary>
public static class ResetPage
{
    public enum Outcome
    {
        Changed,
        WeakPassword,
        InvalidLink,
    }

    private const string HEADERS_CSP =
        "default-src 'none'; style-src 'unsafe-inline'; script-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";

    public static IResult Form(int minPasswordLength) => Page(
        "Nueva contraseña",
        $$"""
        <form method="post" action="{{AuthEndpoints.RESET_PAGE_PATH}}">
          <input type="hidden" name="token" id="token">
          <label for="password">Nueva contraseña (al menos {{Min(minPasswordLength)}} carácteres)</label>
          <input type="password" name="password" id="password" minlength="{{Min(minPasswordLength)}}" required autocomplete="new-password">
          <button type="submit">Cambiar contraseña</button>
        </form>
        <script>document.getElementById('token').value = decodeURIComponent(location.hash.slice(1));</script>
        """);

    public static IResult Result(Outcome outcome, int minPasswordLength) => outcome switch
    {
        Outcome.Changed => Page("Contraseña cambiada", "<p>Tu contraseña se cambió. Ya puedes iniciar sesión en Zandori.</p>"),
        Outcome.WeakPassword => Page("Contraseña muy corta",
            $"<p>La contraseña debe de tener al menos {Min(minPasswordLength)} carácteres. Vuelve al enlace del correo e inténtalo de nuevo.</p>",
            StatusCodes.Status400BadRequest),
        _ => Page("Enlace no válido",
            "<p>El enlace no es válido, ya se usó o expiró. Pide otro correo desde el juego.</p>",
            StatusCodes.Status400BadRequest),
    };

    private static string Min(int length) => length.ToString(CultureInfo.InvariantCulture);

    // Every text here is our own (no user input is echoed), so nothing needs encoding.
    private static IResult Page(string title, string body, int status = StatusCodes.Status200OK) => new HtmlResult(
        $$"""
        <!DOCTYPE html>
        <html lang="es">
        <head>
          <meta charset="utf-8">
          <meta name="viewport" content="width=device-width, initial-scale=1">
          <title>Zandori: {{title}}</title>
          <style>body{font-family:sans-serif;max-width:28em;margin:3em auto;padding:0 1em}input,button{display:block;margin:.6em 0;font-size:1.1em}</style>
        </head>
        <body>
          <h1>{{title}}</h1>
          {{body}}
        </body>
        </html>
        """,
        status);

    private sealed class HtmlResult(string html, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            var response = httpContext.Response;
            response.StatusCode = status;
            response.ContentType = "text/html; charset=utf-8";
            response.Headers.CacheControl = "no-store";
            response.Headers["Referrer-Policy"] = "no-referrer";
            response.Headers["X-Content-Type-Options"] = "nosniff";
            response.Headers.ContentSecurityPolicy = HEADERS_CSP;
            return response.WriteAsync(html, httpContext.RequestAborted);
        }
    }
}
