using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Zandori.Cluster.Nats;

/// <summary>
/// One role of a cluster as a process of its own: <c>dotnet zandori-server.dll --cluster URLS --role R --port 0 --data
/// DIR</c>, the NATS token in its environment (never its command line), its output in <c>server.log</c> in its data
/// folder. For <c>cluster up</c> (detached), the tests and the benchmarks. <see cref="Kill"/> is a SIGKILL.
/// Thread: one owner.
/// </summary>
public sealed class RoleProcess : IDisposable
{
    /// <summary>The environment variable that carries the NATS token (the setting <c>Cluster:NatsToken</c>).</summary>
    public const string TOKEN_VARIABLE = "ZANDORI_Cluster__NatsToken";

    private readonly Process process;

    private RoleProcess(Process process, string log)
    {
        this.process = process;
        Log = log;
    }

    /// <summary>The process id.</summary>
    public int Id => process.Id;

    /// <summary>True once it has ended.</summary>
    public bool HasExited => process.HasExited;

    /// <summary>Its output so far is in this file.</summary>
    public string Log { get; }

    /// <summary>
    /// Starts <paramref name="serverDll"/> in <paramref name="role"/> with its data in <paramref name="dataDirectory"/>,
    /// then <paramref name="args"/>.
    /// </summary>
    public static RoleProcess Start(string serverDll, string urls, string? token, string role, string dataDirectory, bool detached, params string[] args)
    {
        Directory.CreateDirectory(dataDirectory);
        var log = Path.Combine(dataDirectory, "server.log");
        File.WriteAllText(log, "");
        var environment = token is null ? null : new Dictionary<string, string> { [TOKEN_VARIABLE] = token };
        var process = LoggedProcess.Start("dotnet", [serverDll, "--cluster", urls, "--role", role, "--port", "0", "--data", dataDirectory, .. args], log, environment, detached);
        return new RoleProcess(process, log);
    }

    /// <summary>
    /// Waits (at most <paramref name="timeout"/>) for a line of its output matching <paramref name="pattern"/>; throws
    /// with the last lines when it ends or the time is up first.
    /// </summary>
    public async Task<Match> WaitForLineAsync(string pattern, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        var regex = new Regex(pattern, RegexOptions.CultureInvariant);
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var exited = process.HasExited;
            var lines = File.ReadAllLines(Log);
            foreach (var line in lines)
            {
                if (regex.Match(line) is { Success: true } match)
                {
                    return match;
                }
            }

            if (exited || watch.Elapsed > timeout)
            {
                var why = exited ? $"ended with {process.ExitCode}" : $"printed no /{pattern}/ in {timeout.TotalSeconds:F0} s";
                throw new InvalidOperationException($"{Log}: the process {why}:\n{string.Join("\n", lines.TakeLast(15))}");
            }

            await Task.Delay(100, cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>The tree address it printed once serving.</summary>
    public async Task<Uri> TreeUrlAsync(TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        var match = await WaitForLineAsync(@"\(tree at (ws://[^)\s]+)\)", timeout, cancellationToken).ConfigureAwait(false);
        return new Uri(match.Groups[1].Value);
    }

    /// <summary>SIGKILL, as a crash would, then waits (bounded) for it to be gone.</summary>
    public void Kill()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
            // Gone already.
        }

        process.WaitForExit(TimeSpan.FromSeconds(10));
    }

    /// <summary>Releases the handle; the process itself runs on (kill it first to stop it).</summary>
    public void Dispose() => process.Dispose();
}
