using Microsoft.Extensions.Configuration;

namespace Zandori.Server;

/// <summary>
/// Where the server's settings come from, weakest first: <c>appsettings.json</c> beside the executable, <c>ZANDORI_</c>
/// environment variables (ZANDORI_PORT, ZANDORI_Auth__GoogleClientId, …), the secrets file if one is named, then the command
/// line.
/// </summary>
internal static class ServerSettings
{
    public const int DEFAULT_PORT = 7420;

    /// <summary>The settings with <paramref name="args"/> (already stripped of flags and positionals) on top; switches map short options to keys.</summary>
    /// The secrets file (<see cref="SecretSettings"/>), when the settings name one, sits between the environment and the command line.
    public static IConfiguration Load(IEnumerable<string> args, IDictionary<string, string> switches)
    {
        var arguments = args.ToArray();
        var plain = Builder(null, arguments, switches).Build();
        return plain[SecretSettings.FILE_SETTING] is { Length: > 0 } secrets ? Builder(secrets, arguments, switches).Build() : plain;
    }

    private static IConfigurationBuilder Builder(string? secrets, string[] args, IDictionary<string, string> switches)
    {
        var builder = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables("ZANDORI_");
        if (secrets is not null)
        {
            builder.AddSecretsFile(secrets);
        }

        return builder.AddCommandLine(args, switches);
    }

    /// <summary>The data folder of the settings, or <c>.data/server</c> under the current folder (the repository's, for <c>./zandori</c>).</summary>
    public static string DataDirectory(IConfiguration configuration) => Path.GetFullPath(configuration["Data"] ?? Path.Combine(".data", "server"));
}
