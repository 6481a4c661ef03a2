using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Zandori.Server;

/// <summary>
/// The standalone server's settings: <c>appsettings.json</c> beside the executable, overridden by <c>ZANDORI_</c> environment
/// variables (ZANDORI_PORT, ZANDORI_DATA, ZANDORI_HOST, ZANDORI_MAXCONNECTIONS), overridden by
/// <c>--port N --data DIR --host ADDR --max-connections N</c>.
/// </summary>
/// <param name="Host">The address to bind (127.0.0.1 unless told otherwise).</param>
/// <param name="Port">The port.</param>
/// <param name="DataDirectory">The data folder.</param>
/// <param name="DevTokens">True to accept unsigned "test:&lt;uid&gt;" tokens (local development only).</param>
/// <param name="MaxConnections">The most tree connections served at once, or null for the server's default.</param>
internal sealed record ServerArguments(string Host, int Port, string DataDirectory, bool DevTokens, int? MaxConnections)
{
    public const int DEFAULT_PORT = 7420;

    public static ServerArguments Parse(string[] args)
    {
        var switches = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            ["--port"] = "Port",
            ["--data"] = "Data",
            ["--host"] = "Host",
            ["--max-connections"] = "MaxConnections",
        };
        var devTokens = args.Contains("--dev-tokens");
        var configuration = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables("ZANDORI_")
            .AddCommandLine(args.Where(a => a != "--dev-tokens").ToArray(), switches)
            .Build();
        var portText = configuration["Port"];
        var port = DEFAULT_PORT;
        if (portText is not null && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535))
        {
            throw new ArgumentException($"--port must be a number from 0 to 65535, not \"{portText}\"");
        }

        int? maxConnections = null;
        if (configuration["MaxConnections"] is { } maxText)
        {
            if (!int.TryParse(maxText, NumberStyles.None, CultureInfo.InvariantCulture, out var max) || max < 1)
            {
                throw new ArgumentException($"--max-connections must be a positive number, not \"{maxText}\"");
            }

            maxConnections = max;
        }

        var data = configuration["Data"] ?? DefaultDataDirectory();
        return new ServerArguments(configuration["Host"] ?? "127.0.0.1", port, Path.GetFullPath(data), devTokens || configuration["DevTokens"] == "true", maxConnections);
    }

    private static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share") : xdg;
        return Path.Combine(root, "zandori", "server");
    }
}
