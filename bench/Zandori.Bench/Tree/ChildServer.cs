using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Zandori.Bench.Tree;

/// <summary>
/// A server the driver runs as a separate process (so its sockets count against its own open-file limit, not the
/// driver's): started with <c>dotnet DLL ARGS</c>, ready once it prints "listening on http://127.0.0.1:PORT/", killed on dispose.
/// </summary>
public sealed partial class ChildServer : IDisposable
{
    private static readonly TimeSpan START_LIMIT = TimeSpan.FromSeconds(30);
    private static readonly HttpClient HTTP = new() { Timeout = TimeSpan.FromSeconds(10) };

    private readonly Process process;

    private ChildServer(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    /// <summary>The port it listens on.</summary>
    public int Port { get; }

    /// <summary>
    /// The garbage collector both servers run with, so the comparison is of the code, not of the settings: the tree
    /// server's own (<c>Zandori.Server.csproj</c>) unless <c>ZANDORI_BENCH_GC</c> names another for a measurement
    /// (<c>server</c>, <c>datas</c>, <c>conserve</c>).
    /// </summary>
    public static string GcMode { get; } = Environment.GetEnvironmentVariable("ZANDORI_BENCH_GC") ?? "datas";

    /// <summary>The child's CPU time so far (user and system, every thread).</summary>
    public TimeSpan CpuTime
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    /// <summary>Starts <paramref name="dll"/> and waits (bounded) for its address.</summary>
    public static async Task<ChildServer> StartAsync(string dll, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DOTNET_gcServer"] = "1";
        start.Environment["DOTNET_GCDynamicAdaptationMode"] = GcMode == "server" ? "0" : "1";
        start.Environment["DOTNET_GCConserveMemory"] = GcMode == "conserve" ? "5" : "0";
        foreach (var (name, value) in ChildSettings())
        {
            start.Environment[name] = value;
        }

        start.ArgumentList.Add(dll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrEmpty(e.Data) && !e.Data.Contains("test:<uid>", StringComparison.Ordinal))
            {
                Console.Error.WriteLine("  server: " + e.Data);
            }
        };
        process.BeginErrorReadLine();
        using var limit = new CancellationTokenSource(START_LIMIT);
        try
        {
            while (true)
            {
                var line = await process.StandardOutput.ReadLineAsync(limit.Token) ?? throw new InvalidOperationException($"{Path.GetFileName(dll)} exited before listening");
                if (Listening().Match(line) is { Success: true } match)
                {
                    // Drain the rest so the child never blocks on a full pipe.
                    _ = Task.Run(() => process.StandardOutput.BaseStream.CopyToAsync(Stream.Null));
                    return new ChildServer(process, int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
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

    /// <summary>
    /// Runtime settings for both servers only, for a measurement: every <c>ZANDORI_BENCH_CHILD_NAME=value</c> of this
    /// process becomes <c>NAME=value</c> in the children (the driver keeps its own).
    /// </summary>
    private static IEnumerable<(string Name, string Value)> ChildSettings()
    {
        const string PREFIX = "ZANDORI_BENCH_CHILD_";
        foreach (System.Collections.DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            if (entry.Key is string name && name.StartsWith(PREFIX, StringComparison.Ordinal) && entry.Value is string value)
            {
                yield return (name[PREFIX.Length..], value);
            }
        }
    }

    /// <summary>The dll of a sibling project's build output, in this assembly's configuration and framework.</summary>
    public static string SiblingDll(string project, string assembly)
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var root = output;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Zandori.slnx")))
        {
            root = root.Parent;
        }

        var dll = Path.Combine(root?.FullName ?? ".", "src", project, "bin", output.Parent!.Name, output.Name, assembly + ".dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException($"build {project} first", dll);
    }

    /// <summary>The child's <c>/metrics</c> as name → value.</summary>
    public async Task<Dictionary<string, long>> MetricsAsync(string path = "/metrics")
    {
        var text = await HTTP.GetStringAsync(new Uri($"http://127.0.0.1:{Port}{path}"));
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split(' '))
            .Where(parts => parts.Length == 2 && long.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            .ToDictionary(parts => parts[0], parts => long.Parse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
    }

    /// <summary>Kills the child (SIGKILL) and waits for it.</summary>
    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        process.WaitForExit(TimeSpan.FromSeconds(10));
        process.Dispose();
    }

    [GeneratedRegex(@"listening on http://127\.0\.0\.1:(\d+)/")]
    private static partial Regex Listening();
}
