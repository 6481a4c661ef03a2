using System.Diagnostics;
using System.Globalization;

namespace Zandori.Bench.Client;

/// <summary>
/// An X server of the benchmark's own (Xvfb), on a display number it picks itself (<c>-displayfd</c>), so runs of
/// other programs starting virtual displays at the same time can neither take nor tear down ours. The display the
/// environment already names is used as it is. Stopped on <see cref="Dispose"/>.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process? server;

    private VirtualDisplay(Process? server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The display's name for <c>DISPLAY</c> (":N").</summary>
    public string Name { get; }

    /// <summary>Starts Xvfb (or takes the display already set) and waits, bounded, until it answers.</summary>
    public static VirtualDisplay Start()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing)
        {
            return new VirtualDisplay(null, existing);
        }

        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        if (!int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            process.Kill();
            process.Dispose();
            throw new InvalidOperationException("Xvfb did not report its display");
        }

        return new VirtualDisplay(process, ":" + number.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Stops the X server if this benchmark started it.</summary>
    public void Dispose()
    {
        if (server is null)
        {
            return;
        }

        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit(5000);
        }

        server.Dispose();
    }
}
