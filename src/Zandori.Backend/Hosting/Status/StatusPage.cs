/*
 * Builds the two HTML pages of the operator's status address: the sign-in form and the board.
 * StatusEndpoints decides which one a request gets, since nothing here checks the caller. Board
 * draws one tile per entry of Tiles from the metrics snapshot it is given, and loads status.js
 * with the page. The class keeps no state between requests, so the figures in the HTML are those
 * of that one snapshot.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Zandori.Tree.Server.Pages;

namespace Zandori.Backend.Hosting.Status;

/// <summary>The operator's status page: its sign-in form and the board of figures that its script keeps fresh.</summary>
public static class StatusPage
{
    /// <summary>The tiles: title, the counter, whether it is shown per second (a rate of a total) and its unit.</summary>
    internal static readonly (string Title, string Metric, bool Rate, string Unit)[] Tiles =
    [
        ("Jugadores en línea", GameGauges.PLAYERS_ONLINE, false, ""),
        ("Salas", GameGauges.ROOMS, false, ""),
        ("Partidas en curso", GameGauges.GAMES_RUNNING, false, ""),
        ("Conexiones", "tree_connections_open", false, ""),
        ("Escrituras por segundo", "tree_writes_total", true, "/s"),
        ("Eventos por segundo", "tree_frames_out_total", true, "/s"),
        ("Retraso de funciones", "function_lag_ms", false, "ms"),
        ("Transacciones rechazadas", "coin_transactions_refused", false, ""),
    ];

    /// <summary>
    /// Without a problem the plain form goes out with status 200; the sign-in endpoint passes a
    /// message together with 400, 401 or 429.
    /// </summary>
    public static IResult SignIn(string? problem = null, int status = StatusCodes.Status200OK)
    {
        // The problem is encoded here because the finished paragraph goes into the template as
        // markup.
        var alert = problem is null ? "" : $"""<p class="msg error" role="alert" id="problem">{HtmlPage.Encode(problem)}</p>""";
        // The input's name must stay operatorKey, the form field the sign-in endpoint reads.
        return new HtmlPage("Estado del servidor", $$"""
              <h2>Estado del servidor</h2>
              <p class="lead">Solo para quien opera el servidor. Escribe su clave de operador: está en <code>auth/operator.key</code> dentro de la carpeta de datos, o en el ajuste <code>Auth:OperatorKey</code>.</p>
              {{alert}}
              <form method="post" action="{{StatusEndpoints.SIGN_IN_PATH}}" id="operator-form">
                <label for="operatorKey">Clave de operador</label>
                <input type="password" name="operatorKey" id="operatorKey" required autocomplete="current-password" autofocus>
                <button type="submit" class="primary">Entrar</button>
              </form>
            """, status: status);
    }

    public static IResult Board(IReadOnlyDictionary<string, long> metrics)
    {
        var tiles = new StringBuilder();
        foreach (var (title, metric, rate, unit) in Tiles)
        {
            // One snapshot holds only a running total, and a rate needs two readings, so rate
            // tiles start with a dash. Other tiles show the number with Mexican grouping, so
            // 1234567 becomes 1,234,567, and a counter missing from the snapshot shows 0.
            var shown = rate ? "–" : metrics.GetValueOrDefault(metric).ToString("N0", CultureInfo.GetCultureInfo("es-MX"));
            var unitText = unit.Length == 0 ? "" : $" <small>{HtmlPage.Encode(unit)}</small>";
            // The metric name goes in unencoded, so names in Tiles must stay free of HTML special
            // characters. The blank line at the end of the literal puts each tile on its own
            // lines.
            tiles.Append(CultureInfo.InvariantCulture, $"""
                    <section class="tile" data-metric="{metric}" data-rate="{(rate ? "1" : "0")}" data-unit="{HtmlPage.Encode(unit)}">
                      <h3>{HtmlPage.Encode(title)}</h3>
                      <p class="value"><span class="figure">{shown}</span>{unitText}</p>
                      <canvas width="240" height="48" aria-hidden="true"></canvas>
                    </section>

                """);
        }

        // Signing out is a form rather than a link because its endpoint is mapped for POST only.
        return new HtmlPage("Estado del servidor", $$"""
              <div class="bar">
                <h2>Estado del servidor</h2>
                <span class="when" id="when" aria-live="polite">Cargando…</span>
                <form method="post" action="{{StatusEndpoints.SIGN_OUT_PATH}}"><button type="submit" class="link">Salir</button></form>
              </div>
              <div class="tiles" id="tiles">
            {{tiles}}  </div>
              <p class="hint">Las cifras se actualizan cada 2 segundos; cada gráfica muestra los últimos 2 minutos.</p>
              <div class="panels">
                <section class="panel">
                  <h3>Transacciones rechazadas por motivo</h3>
                  <table><tbody id="refusals"><tr><td class="empty">Ninguna</td></tr></tbody></table>
                </section>
                <section class="panel">
                  <h3>Últimos errores</h3>
                  <ol id="problems"><li class="empty">Ninguno</li></ol>
                </section>
              </div>
            """, "status.js") { BodyClass = "wide" };
    }
}
