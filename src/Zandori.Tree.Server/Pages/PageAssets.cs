using System.Reflection;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Zandori.Tree.Server.Pages;

/// <summary>
/// The stylesheet and scripts of the server's pages, embedded in this assembly and served under <see cref="PREFIX"/>.
/// Only the names listed here are served; nothing is read from the disk.
/// </summary>
public static class PageAssets
{
    public const string PREFIX = "/assets";
    private const string MARKER = "Zandori.PageAssets.Mapped";

    private static readonly Dictionary<string, (byte[] Bytes, string Type)> Assets = new(StringComparer.Ordinal)
    {
        ["zandori.css"] = (Load("zandori.css"), "text/css; charset=utf-8"),
        ["reset.js"] = (Load("reset.js"), "text/javascript; charset=utf-8"),
        ["status.js"] = (Load("status.js"), "text/javascript; charset=utf-8"),
    };

    /// <summary>Maps <c>/assets/{name}</c> once, however many pages ask.</summary>
    public static void MapPageAssets(this IEndpointRouteBuilder app)
    {
        if (app is IApplicationBuilder builder && !builder.Properties.TryAdd(MARKER, true))
        {
            return;
        }

        app.MapGet(PREFIX + "/{name}", (HttpContext http, string name) =>
        {
            if (!Assets.TryGetValue(name, out var asset))
            {
                return Results.NotFound();
            }

            http.Response.Headers.CacheControl = "public, max-age=300";
            http.Response.Headers["X-Content-Type-Options"] = "nosniff";
            return Results.Bytes(asset.Bytes, asset.Type);
        });
    }

    private static byte[] Load(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Zandori.Tree.Server.Pages." + name)
            ?? throw new InvalidOperationException($"The page asset {name} is not embedded.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
