using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Http;

namespace Zandori.Tree.Server.Pages;

/// <summary>
/// A page of the server's own in the game's look: our stylesheet and, when named, one script of ours, both from
/// <see cref="PageAssets"/>; the policy lets nothing else load (no outside script, style, font or frame) and keeps the
/// page out of caches and Referer headers.
/// </summary>
public sealed class HtmlPage : IResult
{
    private const string POLICY =
        "default-src 'none'; style-src 'self'; script-src 'self'; img-src 'self' data:; connect-src 'self'; " +
        "form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    private readonly string title;
    private readonly string body;
    private readonly string? script;
    private readonly int status;

    /// <param name="title">The title after "Zandori · "; plain text.</param>
    /// <param name="body">The inner HTML of the page's card; texts that came from outside must already be encoded with <see cref="Encode"/>.</param>
    /// <param name="script">The name of one of <see cref="PageAssets"/>' scripts, or null.</param>
    /// <param name="status">The HTTP status.</param>
    public HtmlPage(string title, string body, string? script = null, int status = StatusCodes.Status200OK)
    {
        this.title = title;
        this.body = body;
        this.script = script;
        this.status = status;
    }

    /// <summary>Extra classes of the body element (a page's own layout), space-separated.</summary>
    public string BodyClass { get; init; } = "";

    /// <summary>HTML-encodes a text for the page.</summary>
    public static string Encode(string? text) => HtmlEncoder.Default.Encode(text ?? "");

    public Task ExecuteAsync(HttpContext httpContext)
    {
        var response = httpContext.Response;
        response.StatusCode = status;
        response.ContentType = "text/html; charset=utf-8";
        response.Headers.CacheControl = "no-store";
        response.Headers["Referrer-Policy"] = "no-referrer";
        response.Headers["X-Content-Type-Options"] = "nosniff";
        response.Headers.ContentSecurityPolicy = POLICY;
        var scriptTag = script is null ? "" : $"""<script src="{PageAssets.PREFIX}/{script}" defer></script>""";
        var html = $$"""
            <!DOCTYPE html>
            <html lang="es">
            <head>
              <meta charset="utf-8">
              <meta name="viewport" content="width=device-width, initial-scale=1">
              <meta name="referrer" content="no-referrer">
              <title>Zandori · {{Encode(title)}}</title>
              <link rel="stylesheet" href="{{PageAssets.PREFIX}}/zandori.css">
              {{scriptTag}}
            </head>
            <body class="{{Encode(BodyClass)}}">
              <header class="brand">
                <h1 class="logo">Zandori</h1>
                <div class="rule" aria-hidden="true"></div>
                <p class="tagline">Lotería Mexicana en línea</p>
                <div class="cards" aria-hidden="true"><span>7</span><span>23</span><span>54</span></div>
              </header>
              <main class="card">
            {{body}}
              </main>
            </body>
            </html>
            """;
        return response.WriteAsync(html, httpContext.RequestAborted);
    }
}
