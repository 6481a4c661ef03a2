using Zandori.Engine.Raylib.Window;

namespace Zandori.Engine.Raylib.Tests.Support;

/// <summary>A test that opens the real window: skipped, with the reason, when the machine has no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var missing = DisplayCheck.MissingDisplayReason();
        if (missing is not null)
        {
            Skip = "needs a display (./zandori test runs the suite under xvfb-run): " + missing;
        }
    }
}
