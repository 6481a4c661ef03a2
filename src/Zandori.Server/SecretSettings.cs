using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Configuration;

namespace Zandori.Server;

/// <summary>
/// The settings that are secrets, and the secrets file every process of a cluster reads them from. Secrets come from
/// <c>appsettings.json</c>, <c>ZANDORI_</c> variables or the secrets file (the setting <c>Secrets</c>: <c>--secrets FILE</c>
/// or <c>ZANDORI_SECRETS</c>), never from the command line, which every user of the machine can read. The file is a JSON
/// settings file that only its owner may read (0600), refused otherwise. Nothing here logs a value.
/// </summary>
internal static class SecretSettings
{
    /// <summary>The setting that names the secrets file.</summary>
    public const string FILE_SETTING = "Secrets";

    public const string SIGNING_KEY = "Auth:SigningKey";
    public const string OPERATOR_KEY = "Auth:OperatorKey";
    public const string NATS_TOKEN = "Cluster:NatsToken";

    /// <summary>Every secret setting.</summary>
    public static readonly string[] Keys = [SIGNING_KEY, OPERATOR_KEY, NATS_TOKEN, "Auth:Smtp:Password", "Moderation:ApiSecret"];

    /// <summary>What every process of one cluster must share: one signing key (a gateway checks what another signed), one operator key, one NATS token.</summary>
    public static readonly string[] Shared = [SIGNING_KEY, OPERATOR_KEY, NATS_TOKEN];

    private const UnixFileMode OWNER_ONLY = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>True when <paramref name="key"/> (a command-line "--Section:Key") names a secret.</summary>
    public static bool IsSecret(string key) => Keys.Contains(key.TrimStart('-'), StringComparer.OrdinalIgnoreCase);

    /// <summary>The shared secrets <paramref name="configuration"/> lacks (empty when cluster mode may start).</summary>
    public static IReadOnlyList<string> MissingShared(IConfiguration configuration) =>
        [.. Shared.Where(key => string.IsNullOrWhiteSpace(configuration[key]))];

    /// <summary>Adds the secrets file at <paramref name="path"/> to <paramref name="builder"/>, after checking that only its owner can read it.</summary>
    public static IConfigurationBuilder AddSecretsFile(this IConfigurationBuilder builder, string path)
    {
        var full = Path.GetFullPath(path);
        if (!File.Exists(full))
        {
            throw new FormatException($"the secrets file {full} does not exist (\"zandori-server secrets FILE\" makes one)");
        }

        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(full) & ~OWNER_ONLY) != 0)
        {
            throw new FormatException($"the secrets file {full} may be read by other users; allow only its owner (chmod 600)");
        }

        return builder.AddJsonFile(full, optional: false, reloadOnChange: false);
    }

    /// <summary>The value of <paramref name="key"/> in the secrets file at <paramref name="path"/> (checked as <see cref="AddSecretsFile"/> does).</summary>
    public static string Read(string path, string key) =>
        new ConfigurationBuilder().AddSecretsFile(path).Build()[key] is { Length: > 0 } value
            ? value
            : throw new FormatException($"the secrets file {Path.GetFullPath(path)} has no {key}");

    /// <summary>
    /// Writes a new secrets file (0600) with a fresh signing key, operator key and NATS token; false, and the file left as
    /// it is, when it already exists (a cluster keeps its secrets across restarts).
    /// </summary>
    public static bool CreateFile(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var document = new JsonObject
        {
            ["Auth"] = new JsonObject
            {
                ["SigningKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(48)),
                ["OperatorKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            },
            ["Cluster"] = new JsonObject { ["NatsToken"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)) },
        };
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OWNER_ONLY;
        }

        try
        {
            using var stream = new FileStream(full, options);
            JsonSerializer.Serialize(stream, document, new JsonSerializerOptions { WriteIndented = true });
            return true;
        }
        catch (IOException) when (File.Exists(full))
        {
            return false;
        }
    }
}
