/*
 * Selects the committer or gateway role and returns the exit code that role ends with. Both
 * signals share one handler, which cancels the token passed to the role, so shutdown happens by
 * the role returning.
 */
using Microsoft.Extensions.Logging;
using Zandori.Backend.Hosting;

namespace Zandori.Server.Cluster;

/// <summary>
/// Runs the process as one role of a cluster (<c>--cluster URLS --role R</c>) until Ctrl+C or SIGTERM; see CLUSTER.md.
/// </summary>
internal static class ClusterRoles
{
    public static async Task<int> RunAsync(ServerArguments arguments, ClusterSettings cluster, ZandoriServerOptions serverOptions)
    {
        using var loggers = LoggerFactory.Create(b => b.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss.fff "; }).SetMinimumLevel(LogLevel.Information));
        using var stop = new CancellationTokenSource();
        // Declared after the token source, so both registrations are disposed before it.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);
        return cluster.Role switch
        {
            ClusterSettings.COMMITTER => await CommitterRole.RunAsync(arguments, cluster, serverOptions, loggers, stop.Token).ConfigureAwait(false),
            _ => await GatewayRole.RunAsync(cluster, serverOptions, loggers, stop.Token).ConfigureAwait(false),
        };

        void Stop(System.Runtime.InteropServices.PosixSignalContext context)
        {
            // Suppresses the signal's default action, which would end the process before the role
            // could wind down.
            context.Cancel = true;
            stop.Cancel();
        }
    }
}
