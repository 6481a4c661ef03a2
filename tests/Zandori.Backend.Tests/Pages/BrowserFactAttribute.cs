namespace Zandori.Backend.Tests.Pages;

/// <summary>A test in a real browser: skipped, with the reason, only where no Chromium can be found.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (SystemBrowser.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }
}
