using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zandori.Cluster.Nats;

/// <summary>
/// A set of local <c>nats-server</c> processes with JetStream, clustered with each other on loopback, each with its own
/// store folder under one data folder. Used by <c>cluster up</c> and by the tests; an operator's real cluster is set up by
/// hand. Ports are picked free at start (client and route port per server), so several sets can run side by side.
/// Thread: one owner; <see cref="Kill"/> and <see cref="Start(int)"/> may be called while clients use the servers.
/// </summary>
public sealed class NatsServerSet : IAsyncDisposable
{
    private const string CLUSTER_NAME = "zandori";

    private readonly string _dataDirectory;
    private readonly int[] _clientPorts;
    private readonly int[] _routePorts;
    private readonly Process?[] _processes;
    private readonly string? _token;
    private bool _detached;

    private NatsServerSet(string dataDirectory, int count, string? token)
    {
        _dataDirectory = dataDirectory;
        _token = token;
        _clientPorts = new int[count];
        _routePorts = new int[count];
        _processes = new Process?[count];
        for (var i = 0; i < count; i++)
        {
            _clientPorts[i] = FreePort();
            _routePorts[i] = FreePort();
        }
    }

    /// <summary>How many servers the set has.</summary>
    public int Count => _processes.Length;

    /// <summary>The client address of server <paramref name="index"/>, e.g. <c>nats://127.0.0.1:41234</c>.</summary>
    public string ClientUrl(int index) => $"nats://127.0.0.1:{_clientPorts[index]}";

    /// <summary>Every server's client address, comma-separated, as the NATS client takes a server list.</summary>
    public string ClientUrls => string.Join(",", Enumerable.Range(0, Count).Select(ClientUrl));

    /// <summary>The operating system's process id of server <paramref name="index"/>, or null while it is stopped.</summary>
    public int? ProcessId(int index) => _processes[index] is { HasExited: false } p ? p.Id : null;

    /// <summary>
    /// Starts <paramref name="count"/> servers (3 for a replicated stream) under <paramref name="dataDirectory"/> and waits
    /// until each accepts connections (at most <paramref name="timeout"/>). With a <paramref name="token"/>, clients must
    /// present it (the committer trusts what reaches it over NATS, so nothing else may reach NATS). Fails when
    /// <c>nats-server</c> is not installed. <paramref name="detached"/> starts them to outlive this process (see
    /// <see cref="Detach"/>), their output in each one's <c>nats.log</c>.
    /// </summary>
    public static async Task<NatsServerSet> StartAsync(
        string dataDirectory, int count, TimeSpan timeout, string? token = null, CancellationToken cancellationToken = default, bool detached = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        Directory.CreateDirectory(dataDirectory);

        // A port found free can be taken by another process before the server binds it (other tests pick ports too):
        // a server that exits at start is tried again, with every port picked anew.
        for (var attempt = 1; ; attempt++)
        {
            var set = new NatsServerSet(dataDirectory, count, token) { _detached = detached };
            try
            {
                for (var i = 0; i < count; i++)
                {
                    set.Start(i);
                }

                for (var i = 0; i < count; i++)
                {
                    await set.WaitListeningAsync(i, timeout, cancellationToken).ConfigureAwait(false);
                }

                return set;
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
                await set.DisposeAsync().ConfigureAwait(false);
            }
            catch
            {
                await set.DisposeAsync().ConfigureAwait(false);
                throw;
            }
        }
    }

    /// <summary>Starts server <paramref name="index"/> again (after <see cref="Kill"/>) on the same ports and store.</summary>
    public void Start(int index)
    {
        if (_processes[index] is { HasExited: false })
        {
            return;
        }

        var folder = Path.Combine(_dataDirectory, $"nats-{index}");
        Directory.CreateDirectory(folder);
        var config = Path.Combine(folder, "nats.conf");
        WriteOwnerOnly(config, ConfigFor(index, folder));

        var log = Path.Combine(folder, "nats.log");
        if (_detached)
        {
            _processes[index] = LoggedProcess.Start(FindServer(), ["-c", config], log, detached: true);
            return;
        }

        var start = new ProcessStartInfo(FindServer())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(config);
        var process = Process.Start(start) ?? throw new InvalidOperationException("nats-server did not start");
        process.OutputDataReceived += (_, e) => Append(log, e.Data);
        process.ErrorDataReceived += (_, e) => Append(log, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _processes[index] = process;
    }

    // The configuration holds the token: only our user may read it. No byte-order mark: nats-server refuses the file with one.
    private static void WriteOwnerOnly(string path, string text)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var writer = new StreamWriter(path, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false), options))
        {
            writer.Write(text);
        }

        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    /// <summary>Waits until server <paramref name="index"/> accepts TCP connections on its client port.</summary>
    public async Task WaitListeningAsync(int index, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            if (_processes[index] is { HasExited: true } exited)
            {
                throw new InvalidOperationException($"nats-server {index} exited with {exited.ExitCode}; see {Path.Combine(_dataDirectory, $"nats-{index}", "nats.log")}");
            }

            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, _clientPorts[index], cancellationToken).ConfigureAwait(false);
                return;
            }
            catch (SocketException) when (deadline.Elapsed < timeout)
            {
                await Task.Delay(50, cancellationToken).ConfigureAwait(false);
            }
        }
    }

    /// <summary>Kills server <paramref name="index"/> at once (SIGKILL), as a crash would.</summary>
    public void Kill(int index)
    {
        var process = _processes[index];
        if (process is null)
        {
            return;
        }

        try
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        process.Dispose();
        _processes[index] = null;
    }

    /// <summary>
    /// Lets the servers run on after this set is gone (a set started <c>detached</c>, for <c>cluster up</c>): disposing no
    /// longer kills them. Returns their process ids, for whoever stops them later.
    /// </summary>
    public int[] Detach()
    {
        var ids = _processes.Select(p => p?.Id ?? 0).ToArray();
        for (var i = 0; i < _processes.Length; i++)
        {
            _processes[i]?.Dispose();
            _processes[i] = null;
        }

        return ids;
    }

    /// <summary>Kills every server; the store folders stay.</summary>
    public ValueTask DisposeAsync()
    {
        for (var i = 0; i < _processes.Length; i++)
        {
            Kill(i);
        }

        return ValueTask.CompletedTask;
    }

    private string ConfigFor(int index, string folder)
    {
        var routes = new StringBuilder();
        for (var i = 0; i < Count; i++)
        {
            if (i != index)
            {
                routes.Append($"    nats-route://127.0.0.1:{_routePorts[i]}\n");
            }
        }

        // A single server runs JetStream without a cluster block (a cluster of one is refused by nats-server).
        var cluster = Count == 1 ? string.Empty : $$"""
            cluster {
              name: {{CLUSTER_NAME}}
              listen: 127.0.0.1:{{_routePorts[index]}}
              routes: [
            {{routes}}  ]
            }
            """;
        var authorization = _token is null ? string.Empty : $$"""
            authorization {
              token: "{{_token}}"
            }
            """;
        return $$"""
            server_name: zandori-nats-{{index}}
            listen: 127.0.0.1:{{_clientPorts[index]}}
            jetstream {
              store_dir: "{{folder.Replace("\\", "/", StringComparison.Ordinal)}}/store"
            }
            {{authorization}}
            {{cluster}}
            """;
    }

    private static string FindServer()
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Append("/usr/sbin").Append("/usr/bin"))
        {
            var candidate = Path.Combine(folder, "nats-server");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new InvalidOperationException("nats-server is not installed (Debian package nats-server)");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static void Append(string log, string? line)
    {
        if (line is null)
        {
            return;
        }

        try
        {
            File.AppendAllText(log, line + "\n");
        }
        catch (IOException)
        {
            // The log is for people looking into a failure; losing a line is not worth stopping the server's output.
        }
    }
}
