using System.Diagnostics;
using System.Text.RegularExpressions;
using Zandori.Testing;

namespace Zandori.Tree.Server.Tests.Support;

/// <summary>
/// The standalone server (<c>zandori-server.dll</c>, built beside this test assembly's configuration) run as a child process
/// on loopback with unsigned test tokens. <see cref="Kill"/> is a SIGKILL: no shutdown code runs.
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    private static readonly TimeSpan START_LIMIT = TimeSpan.FromSeconds(30);

    private readonly Process process;

    private ServerProcess(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }

    public Uri TreeUrl => new($"ws://127.0.0.1:{Port}/v1/tree");

    /// <summary>Starts the server on <paramref name="port"/> (0: the system chooses) and waits for it to print its address.</summary>
    public static async Task<ServerProcess> StartAsync(string dataDirectory, int port = 0)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { ServerBinary.Dll(), "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", dataDirectory, "--dev-tokens", "--no-rules" })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        using var limit = new CancellationTokenSource(START_LIMIT);
        try
        {
            while (true)
            {
                var line = await process.StandardOutput.ReadLineAsync(limit.Token) ?? throw new InvalidOperationException("zandori-server exited before listening");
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
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(10)), "zandori-server did not die");
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }

    [GeneratedRegex(@"listening on http://127\.0\.0\.1:(\d+)/")]
    private static partial Regex ListeningLine();
}
