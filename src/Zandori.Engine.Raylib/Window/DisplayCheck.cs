using System.Runtime.InteropServices;

namespace Zandori.Engine.Raylib.Window;

/// <summary>
/// Decides whether a window can be opened at all. The window library bundled with raylib talks to X11 only, and when
/// it cannot reach an X server, or the server has no OpenGL (GLX), raylib carries on with a null display or window and
/// crashes the process. So the host asks first, by connecting to the display itself and asking it for GLX, and
/// refuses with a message instead.
/// </summary>
public static partial class DisplayCheck
{
    // Xlib and the GL client library keep process-wide state that is not safe to touch while another thread drives a
    // window, so each display is probed once, under a lock, and the answer kept.
    private static readonly Dictionary<string, string?> Probed = new(StringComparer.Ordinal);

    /// <summary>
    /// Null when a window can open; otherwise the reason, fit to show the user. <paramref name="environment"/> reads a
    /// variable and <paramref name="probeDisplay"/> connects to an X display and returns null or what is wrong with it
    /// (the process environment and a real connection by default; tests pass their own).
    /// </summary>
    public static string? MissingDisplayReason(Func<string, string?>? environment = null, Func<string, string?>? probeDisplay = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        environment ??= Environment.GetEnvironmentVariable;
        probeDisplay ??= ProbeOnce;
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run under a desktop session, or on a virtual " +
                    "display with xvfb-run (./zandori shot and ./zandori play do this for you)."
                : "no X display: WAYLAND_DISPLAY is set but DISPLAY is not, and the window is drawn through X11. " +
                    "Enable XWayland in the desktop session, or run on a virtual display with xvfb-run.";
        }

        var problem = probeDisplay(display);
        return problem is null ? null : $"cannot open a window on the X display '{display}': {problem}.";
    }

    private static string? ProbeOnce(string display)
    {
        lock (Probed)
        {
            if (!Probed.TryGetValue(display, out var problem))
            {
                problem = ProbeX11Display(display);
                Probed[display] = problem;
            }

            return problem;
        }
    }

    private static string? ProbeX11Display(string display)
    {
        IntPtr connection;
        try
        {
            connection = XOpenDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "libX11 is not installed (libx11-6)";
        }

        if (connection == IntPtr.Zero)
        {
            return "no X server answers there, or this user may not connect to it";
        }

        try
        {
            return GlXQueryExtension(connection, out _, out _) ? null : "the X server has no OpenGL (GLX) support";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "libGL is not installed (libgl1)";
        }
        finally
        {
            _ = XCloseDisplay(connection);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryExtension")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GlXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
}
