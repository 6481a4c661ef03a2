namespace Zandori.Engine.Raylib.Window;

/// <summary>
/// Decides whether a window can be opened at all. Raylib's window library dereferences a null display and crashes the
/// process when there is none, so the host asks first and refuses with a message instead.
/// </summary>
public static class DisplayCheck
{
    /// <summary>
    /// Null when a display is available; otherwise the reason, fit to show the user. <paramref name="environment"/>
    /// reads a variable (the process environment by default; tests pass their own).
    /// </summary>
    public static string? MissingDisplayReason(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
        {
            return null;
        }

        return "no display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run under a desktop session, or on a virtual " +
            "display with xvfb-run (./zandori shot and ./zandori play do this for you).";
    }
}
