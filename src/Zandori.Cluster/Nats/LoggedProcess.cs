using System.Diagnostics;

namespace Zandori.Cluster.Nats;

/// <summary>
/// Starts a program with its output appended to a log file rather than a pipe (a pipe would break, and the program with
/// it, when the starter exits first). Detached, it runs in a session of its own, so it outlives the starter (<c>cluster
/// up</c> returns while the cluster runs) and the terminal's hang-up and Ctrl+C do not reach it. The returned process is
/// the program itself: its id is the one to stop.
/// </summary>
public static class LoggedProcess
{
    /// <summary>Starts <paramref name="program"/> with <paramref name="args"/>, its output appended to <paramref name="log"/>.</summary>
    public static Process Start(string program, IEnumerable<string> args, string log, IReadOnlyDictionary<string, string>? environment = null, bool detached = false)
    {
        // setsid execs at once (the child is no group leader), then sh execs the program with the redirection: one pid.
        var start = new ProcessStartInfo(detached ? "setsid" : "sh") { UseShellExecute = false };
        if (detached)
        {
            start.ArgumentList.Add("sh");
        }

        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("log=\"$1\"; shift; exec \"$@\" >>\"$log\" 2>&1 </dev/null");
        start.ArgumentList.Add("sh");
        start.ArgumentList.Add(log);
        start.ArgumentList.Add(program);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        return Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
    }
}
