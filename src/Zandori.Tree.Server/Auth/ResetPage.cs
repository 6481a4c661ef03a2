using System.Globalization;
using Microsoft.AspNetCore.Http;
using Zandori.Tree.Server.Pages;

namespace Zandori.Tree.Server.Auth;

/// <summary>
/// The page a reset mail links to, in the game's look. The token travels in the link's fragment, which browsers never
/// send to a server, so it appears in no access log and no Referer; the page's script copies it into the form, which
/// posts it back. The script also checks the rule and the confirmation before sending; the server checks them again.
/// </summary>
public static class ResetPage
{
    public enum Outcome
    {
        Changed,
        WeakPassword,
        Mismatch,
        InvalidLink,
    }

    /// <summary>The form; <paramref name="token"/> is set when the form is shown again after a refused password.</summary>
    public static IResult Form(int minPasswordLength, string? token = null, string? problem = null, int status = StatusCodes.Status200OK)
    {
        var min = Min(minPasswordLength);
        var alert = problem is null
            ? """<p id="problem" class="msg error" role="alert" hidden></p>"""
            : $"""<p id="problem" class="msg error" role="alert">{HtmlPage.Encode(problem)}</p>""";
        return new HtmlPage("Nueva contraseña", $$"""
              <h2>Elige una contraseña nueva</h2>
              <p class="lead">Es la contraseña con la que entras a Zandori con tu correo.</p>
              {{alert}}
              <form method="post" action="{{AuthEndpoints.RESET_PAGE_PATH}}" id="reset-form" data-min="{{min}}" novalidate>
                <input type="hidden" name="token" id="token" value="{{HtmlPage.Encode(token)}}">
                <label for="password">Contraseña nueva</label>
                <input type="password" name="password" id="password" minlength="{{min}}" required autocomplete="new-password" aria-describedby="rule">
                <p id="rule" class="hint">Usa al menos {{min}} caracteres.</p>
                <label for="confirm">Repite la contraseña</label>
                <input type="password" name="confirm" id="confirm" required autocomplete="new-password">
                <label class="check"><input type="checkbox" id="reveal"> Mostrar las contraseñas</label>
                <button type="submit" class="primary" id="submit">Cambiar contraseña</button>
              </form>
            """, "reset.js", status);
    }

    public static IResult Result(Outcome outcome, int minPasswordLength, string? token = null) => outcome switch
    {
        Outcome.Changed => new HtmlPage("Contraseña cambiada", """
              <div class="done" aria-hidden="true">✓</div>
              <h2 id="outcome">¡Listo! Tu contraseña se cambió.</h2>
              <p class="lead">Vuelve a Zandori, elige <strong>Entrar con correo</strong> y escribe tu correo y tu contraseña nueva.</p>
              <p class="hint center">Por seguridad cerramos las sesiones que tenías abiertas en otros dispositivos. Ya puedes cerrar esta página.</p>
            """),
        Outcome.WeakPassword => Form(minPasswordLength, token,
            $"La contraseña debe tener al menos {Min(minPasswordLength)} caracteres.", StatusCodes.Status400BadRequest),
        Outcome.Mismatch => Form(minPasswordLength, token, "Las dos contraseñas no coinciden.", StatusCodes.Status400BadRequest),
        _ => new HtmlPage("Enlace no válido", """
              <div class="done bad" aria-hidden="true">!</div>
              <h2 id="outcome">Este enlace no es válido</h2>
              <p class="lead">Ya se usó, venció o está incompleto. Cada enlace sirve una sola vez y por poco tiempo.</p>
              <p class="hint center">Pide otro desde el juego: en la pantalla de entrada toca <strong>Olvidé mi contraseña</strong> y te enviaremos un correo nuevo.</p>
            """, status: StatusCodes.Status400BadRequest),
    };

    private static string Min(int length) => length.ToString(CultureInfo.InvariantCulture);
}
