/*
 * Runs the display check against made-up environment variables and a made-up server probe, so the
 * outcome does not depend on the machine's own display. A null reason means a window may open.
 */
using Zandori.Engine.Raylib.Window;

namespace Zandori.Engine.Raylib.Tests.Window;

public sealed class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData("", "", false, false)]
    [InlineData(":0", null, true, true)]
    [InlineData(":0", "wayland-0", true, true)]
    [InlineData(":99", null, false, false)] // set, but no X server answers: raylib would crash
    [InlineData(null, "wayland-0", true, false)] // Wayland without XWayland: the window library needs X11
    public void A_window_is_refused_unless_an_x_display_opens(string? display, string? wayland, bool serverAnswers, bool available)
    {
        // The cases describe Linux displays; elsewhere they pass without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The probe ignores which display it is asked about and answers as the row says.
        var reason = DisplayCheck.MissingDisplayReason(name => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        }, _ => serverAnswers ? null : "no X server answers there");

        Assert.Equal(available, reason is null);
        if (!available)
        {
            Assert.Contains("display", reason, StringComparison.OrdinalIgnoreCase);
        }
    }
}
