using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Zandori.Cluster.Tests;

/// <summary>
/// One role of a cluster (<c>zandori-server.dll --cluster URLS --role R</c>, built beside this test assembly's
/// configuration) as a child process on loopback, with the NATS token in its environment. Every line it prints is kept
/// (and written to <c>out.log</c> in its data folder for a failure's post-mortem). <see cref="Kill"/> is a SIGKILL.
/// </summary>
public sealed class ClusterProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();
    private readonly string logFile;
    private readonly SemaphoreSlim printed = new(0);

    private ClusterProcess(Process process, string logFile)
    {
        this.process = process;
        this.logFile = logFile;
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>Starts <c>zandori-server</c> with <paramref name="args"/> after the cluster switches.</summary>
    public static ClusterProcess Start(string urls, string? token, string role, string dataDirectory, params string[] args)
    {
        Directory.CreateDirectory(dataDirectory);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { ServerDll(), "--cluster", urls, "--role", role, "--port", "0", "--data", dataDirectory, "--dev-tokens", "--no-rules" }.Concat(args))
        {
            start.ArgumentList.Add(arg);
        }

        if (token is not null)
        {
            start.Environment["ZANDORI_Cluster__NatsToken"] = token;
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var child = new ClusterProcess(process, Path.Combine(dataDirectory, "out.log"));
        process.OutputDataReceived += (_, e) => child.Keep(e.Data);
        process.ErrorDataReceived += (_, e) => child.Keep(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    /// <summary>Waits (at most <paramref name="timeout"/>) for a printed line matching <paramref name="pattern"/>.</summary>
    public async Task<Match> WaitForLineAsync(string pattern, TimeSpan timeout)
    {
        var regex = new Regex(pattern, RegexOptions.CultureInvariant);
        var watch = Stopwatch.StartNew();
        while (true)
        {
            foreach (var line in lines)
            {
                if (regex.Match(line) is { Success: true } match)
                {
                    return match;
                }
            }

            var left = timeout - watch.Elapsed;
            if (left <= TimeSpan.Zero || process.HasExited && !await printed.WaitAsync(TimeSpan.FromMilliseconds(200)))
            {
                throw new TimeoutException($"no line /{pattern}/ from pid {Id} (exited: {process.HasExited}); it printed:\n{string.Join("\n", lines.TakeLast(30))}");
            }

            await printed.WaitAsync(left < TimeSpan.FromMilliseconds(500) ? left : TimeSpan.FromMilliseconds(500));
        }
    }

    /// <summary>The tree address the process printed as it started serving.</summary>
    public async Task<Uri> TreeUrlAsync(TimeSpan timeout)
    {
        var match = await WaitForLineAsync(@"\(tree at (ws://[^)\s]+)\)", timeout);
        return new Uri(match.Groups[1].Value);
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
        }
        catch (InvalidOperationException)
        {
            // Gone already.
        }

        process.WaitForExit(TimeSpan.FromSeconds(10));
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
        printed.Dispose();
    }

    private void Keep(string? line)
    {
        if (line is null)
        {
            return;
        }

        lines.Enqueue(line);
        try
        {
            File.AppendAllText(logFile, line + "\n");
        }
        catch (IOException)
        {
            // The file is for a post-mortem only.
        }

        printed.Release();
    }

    /// <summary>src/Zandori.Server/bin/CONFIG/TFM/zandori-server.dll, CONFIG and TFM being this test assembly's.</summary>
    private static string ServerDll()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var root = output;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Zandori.slnx")))
        {
            root = root.Parent;
        }

        Assert.NotNull(root);
        var dll = Path.Combine(root.FullName, "src", "Zandori.Server", "bin", output.Parent!.Name, output.Name, "zandori-server.dll");
        Assert.True(File.Exists(dll), string.Create(CultureInfo.InvariantCulture, $"{dll} is missing: build src/Zandori.Server first"));
        return dll;
    }
}
