/*
 * Runs the server's cluster up and cluster down commands as child processes and checks their
 * effect from outside, through the files in the data folder and through /proc. RunAsync gives back
 * a command's exit code with its output, which the asserts use as failure text. The ids come from
 * cluster.json and are kept in memory, because down removes that file while the later checks and
 * the cleanup still need them.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Zandori.Cluster.Tests;

public sealed class ClusterCommandTests
{
    /// <summary>
    /// Limits the wait for one command to exit, not the whole test; when it runs out, RunAsync
    /// kills the command with its children and rethrows.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(120);

    // cluster up leaves its processes running after it returns; cluster down stops exactly those, and leaves alone a
    // process that took a recorded id over (its command line does not name the cluster's folder).
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task DownStopsExactlyWhatUpStarted()
    {
        var folder = Directory.CreateTempSubdirectory("zandori-up-").FullName;
        // Its command line is just sleep 120, without the folder, which is what must spare it when
        // down finds its id in the layout.
        using var bystander = Process.Start(new ProcessStartInfo("sleep", "120") { UseShellExecute = false })!;
        var pids = new List<int>();
        try
        {
            var (started, said) = await RunAsync("up", "--gateways", "0", "--data", folder);
            Assert.True(started == 0, said);
            var layout = Path.Combine(folder, "cluster.json");
            using (var document = JsonDocument.Parse(File.ReadAllText(layout)))
            {
                pids.AddRange(document.RootElement.GetProperty("processes").EnumerateArray().Select(p => p.GetProperty("pid").GetInt32()));
            }

            // With no gateways, up records five processes; changing what it starts by default
            // changes this number.
            Assert.Equal(5, pids.Count);
            Assert.All(pids, pid => Assert.True(Alive(pid), $"pid {pid} is not running after up"));

            // One owner-only secrets file for every role; no secret on any command line, which every user can read.
            var secrets = Path.Combine(folder, "secrets.json");
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secrets));
            using (var document = JsonDocument.Parse(File.ReadAllText(secrets)))
            {
                var values = new[] { document.RootElement.GetProperty("Cluster").GetProperty("NatsToken").GetString()!, document.RootElement.GetProperty("Auth").GetProperty("SigningKey").GetString()! };
                // The arguments in cmdline are separated by NUL characters, so searching the whole
                // text also finds a secret embedded in a longer argument.
                Assert.All(pids, pid => Assert.DoesNotContain(values, v => File.ReadAllText($"/proc/{pid}/cmdline").Contains(v, StringComparison.Ordinal)));
            }

            // A recorded id that another program holds now.
            File.WriteAllText(layout, File.ReadAllText(layout).Replace("\"processes\": [", $"\"processes\": [{{\"role\":\"nats\",\"pid\":{bystander.Id},\"folder\":\"{folder}/nats/nats-9\",\"address\":\"\"}},", StringComparison.Ordinal));
            // A second up on a folder that already has a layout must refuse with 1 and leave the
            // running cluster for down to stop.
            Assert.Equal(1, (await RunAsync("up", "--gateways", "0", "--data", folder)).Code);

            var (stopped, told) = await RunAsync("down", "--data", folder);
            Assert.True(stopped == 0, told);
            Assert.All(pids, pid => Assert.False(Alive(pid), $"pid {pid} still runs after down"));
            Assert.False(bystander.HasExited);
            Assert.False(File.Exists(layout));
        }
        finally
        {
            foreach (var pid in pids.Where(Alive))
            {
                Process.GetProcessById(pid).Kill();
            }

            bystander.Kill();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<(int Code, string Output)> RunAsync(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { ServerBuild.Dll(), "cluster" }.Concat(args))
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Both pipes are drained while the command runs, since a full one would block it before it
        // could exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(Bound);
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw;
        }

        var said = $"cluster {args[0]} ended with {process.ExitCode}: {await output}{await error}";
        // 1 is an orderly refusal that callers may expect; another code, such as 134 after an
        // abort, fails here with the output.
        Assert.True(process.ExitCode is 0 or 1, said);
        return (process.ExitCode, said);
    }

    /// <summary>
    /// An exited process that its parent has not yet reaped still has a /proc entry, but its
    /// cmdline is empty, so the length check counts it as dead.
    /// </summary>
    private static bool Alive(int pid) => File.Exists($"/proc/{pid}/cmdline") && File.ReadAllText($"/proc/{pid}/cmdline").Length > 0;
}
