using System.Diagnostics;
using System.Text.RegularExpressions;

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
        foreach (var arg in new[] { ServerDll(), "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", dataDirectory, "--dev-tokens", "--no-rules" })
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

    /// <summary>src/Zandori.Server/bin/CONFIG/TFM/zandori-server.dll, CONFIG and TFM being this test assembly's.</summary>
    private static string ServerDll()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = output.Name;
        var configuration = output.Parent!.Name;
        var root = output;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Zandori.slnx")))
        {
            root = root.Parent;
        }

        Assert.NotNull(root);
        var dll = Path.Combine(root.FullName, "src", "Zandori.Server", "bin", configuration, framework, "zandori-server.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing: build src/Zandori.Server first");
        return dll;
    }

    [GeneratedRegex(@"listening on http://127\.0\.0\.1:(\d+)/")]
    private static partial Regex ListeningLine();
}
