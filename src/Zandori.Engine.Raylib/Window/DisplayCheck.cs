using System.Runtime.InteropServices;

namespace Zandori.Engine.Raylib.Window;

/// <summary>
/// Decides whether a window can be opened at all. The window library bundled with raylib talks to X11 only, and when
/// it cannot reach an X server raylib carries on with a null display and crashes the process. So the host asks first,
/// by opening (and closing again) a connection to the display itself, and refuses with a message instead.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>
    /// Null when a window can open; otherwise the reason, fit to show the user. <paramref name="environment"/> reads a
    /// variable and <paramref name="canOpenDisplay"/> tries to connect to an X display (the process environment and a
    /// real connection by default; tests pass their own).
    /// </summary>
    public static string? MissingDisplayReason(Func<string, string?>? environment = null, Func<string, bool>? canOpenDisplay = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        environment ??= Environment.GetEnvironmentVariable;
        canOpenDisplay ??= CanOpenX11Display;
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run under a desktop session, or on a virtual " +
                    "display with xvfb-run (./zandori shot and ./zandori play do this for you)."
                : "no X display: WAYLAND_DISPLAY is set but DISPLAY is not, and the window is drawn through X11. " +
                    "Enable XWayland in the desktop session, or run on a virtual display with xvfb-run.";
        }

        return canOpenDisplay(display)
            ? null
            : $"cannot open the X display '{display}' (is the X server running, and may this user connect to it?).";
    }

    private static bool CanOpenX11Display(string display)
    {
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
            {
                return false;
            }

            _ = XCloseDisplay(connection);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libX11 the window library cannot start either.
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
