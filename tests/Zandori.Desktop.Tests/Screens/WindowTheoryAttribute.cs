using Zandori.Engine.Raylib.Window;

namespace Zandori.Desktop.Tests.Screens;

/// <summary>A theory that opens the real window: skipped, with the reason, when the machine has no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        var missing = DisplayCheck.MissingDisplayReason();
        if (missing is not null)
        {
            Skip = "needs a display (./zandori test runs the suite under xvfb-run): " + missing;
        }
    }
}
