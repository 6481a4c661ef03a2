using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Zandori.Server.Cluster;

/// <summary>
/// The "Cluster" section: <c>--cluster URLS</c> (the NATS servers, comma-separated) and <c>--role committer|gateway</c> on
/// the command line, the NATS token only as a setting (<c>Cluster:NatsToken</c>, e.g. ZANDORI_Cluster__NatsToken or the
/// settings file: a secret never goes on a command line), and the lease's time-to-live in seconds.
/// </summary>
/// <param name="Urls">The NATS servers.</param>
/// <param name="Role">"committer" or "gateway".</param>
/// <param name="NatsToken">The token NATS asks for, or null.</param>
/// <param name="LeaseTtl">How long the committer's lease lasts without renewal.</param>
internal sealed record ClusterSettings(string Urls, string Role, string? NatsToken, TimeSpan LeaseTtl)
{
    public const string COMMITTER = "committer";
    public const string GATEWAY = "gateway";

    /// <summary>The cluster settings, or null when the server runs alone.</summary>
    public static ClusterSettings? From(IConfiguration configuration)
    {
        var section = configuration.GetSection("Cluster");
        var urls = section["Urls"];
        var role = section["Role"];
        if (string.IsNullOrEmpty(urls))
        {
            return role is null ? null : throw new ArgumentException("--role needs --cluster URLS");
        }

        if (role is not (COMMITTER or GATEWAY))
        {
            throw new ArgumentException($"--cluster needs --role {COMMITTER} or --role {GATEWAY}");
        }

        var seconds = 2.0;
        if (section["LeaseSeconds"] is { } text && (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || seconds < 0.5))
        {
            throw new ArgumentException($"Cluster:LeaseSeconds must be a number of seconds of at least 0.5, not \"{text}\"");
        }

        return new ClusterSettings(urls, role, section["NatsToken"] is { Length: > 0 } token ? token : null, TimeSpan.FromSeconds(seconds));
    }
}
