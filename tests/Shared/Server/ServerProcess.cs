using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Zandori.Testing;

/// <summary>
/// <c>zandori-server</c> (<see cref="ServerBinary"/>, built beside this test assembly's configuration) as a child process on loopback, with the
/// given arguments and environment (secrets go there, never on the command line). <see cref="Kill"/> is a SIGKILL.
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    private readonly Process process;

    private ServerProcess(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }

    public Uri TreeUrl => new($"ws://127.0.0.1:{Port}/v1/tree");

    public bool HasExited => process.HasExited;

    /// <summary>
    /// The single server on <paramref name="port"/> (0: the system chooses) with its data in <paramref name="dataDirectory"/>,
    /// unsigned test tokens and no rules.
    /// </summary>
    public static Task<ServerProcess> StartStandaloneAsync(string dataDirectory, int port = 0) =>
        StartAsync(["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", dataDirectory, "--dev-tokens", "--no-rules"]);

    /// <summary>Starts the server and waits (bounded) for it to print the address it listens on.</summary>
    public static async Task<ServerProcess> StartAsync(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ServerBinary.Dll());
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { errors.Enqueue(e.Data); } };
        process.BeginErrorReadLine();
        using var limit = new CancellationTokenSource(StartLimit);
        try
        {
            while (true)
            {
                var line = await process.StandardOutput.ReadLineAsync(limit.Token)
                    ?? throw new InvalidOperationException("zandori-server exited before listening: " + string.Join("\n", errors));
                if (ListeningLine().Match(line) is { Success: true } match)
                {
                    // Keep draining stdout so the server never blocks on a full pipe.
                    _ = Task.Run(() => process.StandardOutput.BaseStream.CopyToAsync(Stream.Null));
                    return new ServerProcess(process, int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
                }
            }
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    /// <summary>SIGKILL, then waits (bounded) for the process to be gone.</summary>
    public void Kill()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(10)), "zandori-server did not die");
        }
        catch (InvalidOperationException)
        {
            // Never started or already gone.
        }
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }

    [GeneratedRegex(@"listening on http://127\.0\.0\.1:(\d+)/")]
    private static partial Regex ListeningLine();
}
