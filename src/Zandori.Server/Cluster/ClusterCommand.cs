using System.Diagnostics;
using System.Globalization;
using Zandori.Cluster.Nats;

namespace Zandori.Server.Cluster;

/// <summary>
/// <c>zandori-server cluster up [--gateways N] [--data DIR]</c>: a whole cluster on this machine's loopback, with its data
/// under one folder (<c>.data/cluster</c> by default): three NATS servers with JetStream, a committer, a standby and N
/// gateways (3), each a process of its own that outlives the command, their output in <c>server.log</c> or
/// <c>nats.log</c> in each one's folder. <c>cluster down [--data DIR]</c> stops exactly the processes <c>up</c> started
/// there (gateways, standby and committer first, NATS last), gently and then, after a while, by force. The cluster's
/// secrets (signing key, operator key, NATS token) are made once into the folder's owner-only <c>secrets.json</c>, which
/// every role reads (<c>--secrets FILE</c>: a path, never a secret, on a command line); the NATS servers get the token
/// in their owner-only configuration.
/// </summary>
internal static class ClusterCommand
{
    public const string USAGE = "usage: zandori-server cluster up [--gateways N] [--data DIR] | cluster down [--data DIR]";

    /// <summary>The cluster's secrets file in its folder (signing key, operator key, NATS token), read by every process.</summary>
    public const string SECRETS_FILE = "secrets.json";

    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(15);

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        string folder;
        int gateways;
        try
        {
            (folder, gateways) = Parse(args.Skip(1).ToArray());
        }
        catch (ArgumentException e)
        {
            error.WriteLine("zandori-server cluster: " + e.Message);
            error.WriteLine(USAGE);
            return 2;
        }

        switch (args.FirstOrDefault())
        {
            case "up":
                return await UpAsync(folder, gateways, output, error).ConfigureAwait(false);
            case "down":
                return Down(folder, output, error);
            default:
                error.WriteLine(USAGE);
                return 2;
        }
    }

    private static async Task<int> UpAsync(string folder, int gateways, TextWriter output, TextWriter error)
    {
        if (ClusterLayout.Read(folder) is { } running && running.Processes.Any(IsRunning))
        {
            error.WriteLine($"zandori-server cluster: a cluster is already up in {folder}; stop it with: ./zandori cluster down");
            return 1;
        }

        Directory.CreateDirectory(folder);

        // One set of secrets for every process (a token one gateway signed opens every other), kept across ups.
        var secrets = Path.Combine(folder, SECRETS_FILE);
        SecretSettings.CreateFile(secrets);
        var token = SecretSettings.Read(secrets, SecretSettings.NATS_TOKEN);
        output.WriteLine($"zandori: starting three NATS servers in {folder}");
        NatsServerSet nats;
        try
        {
            nats = await NatsServerSet.StartAsync(Path.Combine(folder, "nats"), 3, StartLimit, token, detached: true).ConfigureAwait(false);
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine("zandori-server cluster: the NATS servers did not start: " + e.Message);
            return 1;
        }

        var urls = nats.ClientUrls;
        var ids = nats.Detach();
        var layout = new ClusterLayout(urls, [.. ids.Select((pid, i) => new ClusterMember("nats", pid, Path.Combine(folder, "nats", $"nats-{i}"), nats.ClientUrl(i)))]);
        layout.Write(folder);
        try
        {
            await StartRoleAsync(layout, folder, "committer", "committer-1", token, secrets, @"committer \S+ listening", output).ConfigureAwait(false);
            await StartRoleAsync(layout, folder, "committer", "committer-2", token, secrets, "standing by", output).ConfigureAwait(false);
            for (var i = 1; i <= gateways; i++)
            {
                await StartRoleAsync(layout, folder, "gateway", $"gateway-{i}", token, secrets, @"\(tree at (ws://[^)\s]+)\)", output).ConfigureAwait(false);
            }
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine("zandori-server cluster: " + e.Message);
            Down(folder, output, error);
            return 1;
        }

        output.WriteLine($"zandori: cluster up in {folder}: NATS {urls}");
        var addresses = layout.Processes.Where(p => p.Role == "gateway").Select(p => $"ws://{new Uri(p.Address).Authority}").ToList();
        foreach (var address in addresses)
        {
            output.WriteLine($"zandori: gateway {address}");
        }

        if (addresses.Count > 0)
        {
            output.WriteLine($"zandori: play with: ./zandori play --server {string.Join(",", addresses)}");
        }

        output.WriteLine("zandori: stop it with: ./zandori cluster down");
        return 0;
    }

    private static async Task StartRoleAsync(ClusterLayout layout, string folder, string role, string name, string token, string secrets, string ready, TextWriter output)
    {
        var own = Path.Combine(folder, name);
        var dll = Path.Combine(AppContext.BaseDirectory, "zandori-server.dll");
        using var process = RoleProcess.Start(dll, layout.NatsUrls, token, role, own, detached: true, "--secrets", secrets);
        var member = new ClusterMember(role, process.Id, own, "");
        layout.Processes.Add(member);
        layout.Write(folder);
        var match = await process.WaitForLineAsync(ready, StartLimit).ConfigureAwait(false);
        if (match.Groups.Count > 1)
        {
            layout.Processes[^1] = member with { Address = match.Groups[1].Value };
            layout.Write(folder);
        }

        output.WriteLine($"zandori: {name} ({role}) running, pid {process.Id}");
    }

    private static int Down(string folder, TextWriter output, TextWriter error)
    {
        ClusterLayout? layout;
        try
        {
            layout = ClusterLayout.Read(folder);
        }
        catch (InvalidDataException e)
        {
            error.WriteLine("zandori-server cluster: " + e.Message);
            return 1;
        }

        if (layout is null)
        {
            output.WriteLine($"zandori: no cluster was started in {folder}");
            return 0;
        }

        foreach (var member in Enumerable.Reverse(layout.Processes))
        {
            if (!IsRunning(member))
            {
                continue;
            }

            Stop(member);
            output.WriteLine($"zandori: stopped {member.Role} pid {member.Pid}");
        }

        File.Delete(Path.Combine(folder, ClusterLayout.FILE));
        output.WriteLine($"zandori: cluster down; its data stays in {folder}");
        return 0;
    }

    // SIGTERM (the committer hands its lease back, servers flush), then SIGKILL once it has had its time.
    private static void Stop(ClusterMember member)
    {
        using (var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", member.Pid.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false }))
        {
            kill?.WaitForExit(5000);
        }

        var watch = Stopwatch.StartNew();
        while (IsRunning(member) && watch.Elapsed < StopLimit)
        {
            Thread.Sleep(100);
        }

        if (IsRunning(member))
        {
            try
            {
                using var process = Process.GetProcessById(member.Pid);
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                // Gone meanwhile.
            }
        }
    }

    // Ours only while its command line still names its folder: a process id reused by an unrelated program is left alone.
    private static bool IsRunning(ClusterMember member)
    {
        try
        {
            var commandLine = File.ReadAllText($"/proc/{member.Pid}/cmdline").Replace('\0', ' ');
            return commandLine.Contains(member.Folder, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static (string Folder, int Gateways) Parse(string[] args)
    {
        var folder = Path.GetFullPath(Path.Combine(".data", "cluster"));
        var gateways = 3;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--data":
                    folder = Path.GetFullPath(value);
                    break;
                case "--gateways" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out gateways) && gateways is >= 0 and <= 32:
                    break;
                case "--gateways":
                    throw new ArgumentException($"--gateways must be a number from 0 to 32, not \"{value}\"");
                default:
                    throw new ArgumentException($"unknown argument \"{args[i]}\"");
            }

            i++;
        }

        return (folder, gateways);
    }
}
