using Zandori.Engine.Raylib.Window;

namespace Zandori.Engine.Raylib.Tests.Window;

public sealed class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void A_window_is_refused_only_without_any_display(string? display, string? wayland, bool available)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var reason = DisplayCheck.MissingDisplayReason(name => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        });

        Assert.Equal(available, reason is null);
        if (!available)
        {
            Assert.Contains("DISPLAY", reason);
        }
    }
}
