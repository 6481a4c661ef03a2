using System.Diagnostics;
using System.Globalization;

namespace Zandori.Bench.Client;

/// <summary>
/// One run of the desktop client on a given display, its standard output read as <c>name: value</c> lines. Bounded
/// in time; the run is killed if it overstays.
/// </summary>
internal static class WindowRun
{
    /// <summary>Runs <c>dotnet DLL ARGS</c> on <paramref name="display"/>; the figures it printed, or null after a failure.</summary>
    public static Dictionary<string, double>? Run(VirtualDisplay display, string dll, TimeSpan limit, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["DISPLAY"] = display.Name;
        start.ArgumentList.Add(dll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("the client did not start");
        var figures = new Dictionary<string, double>(StringComparer.Ordinal);
        process.OutputDataReceived += (_, e) =>
        {
            var colon = e.Data?.LastIndexOf(": ", StringComparison.Ordinal) ?? -1;
            if (colon > 0 && double.TryParse(e.Data![(colon + 2)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
            {
                lock (figures)
                {
                    figures[e.Data[..colon]] = value;
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrEmpty(e.Data))
            {
                Console.Error.WriteLine("  client: " + e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Console.Error.WriteLine("  client: killed after " + limit.TotalSeconds + " s");
            return null;
        }

        process.WaitForExit();
        return process.ExitCode == 0 ? figures : null;
    }
}
