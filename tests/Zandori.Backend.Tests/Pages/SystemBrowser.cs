namespace Zandori.Backend.Tests.Pages;

/// <summary>
/// The Chromium of the system the browser tests drive: <c>ZANDORI_CHROMIUM</c> when set, else the first of Debian's
/// and the usual names found on the PATH. <c>./zandori test</c> installs Debian's <c>chromium</c>.
/// </summary>
public static class SystemBrowser
{
    private static readonly string[] Names = ["chromium", "chromium-browser", "google-chrome", "google-chrome-stable"];

    /// <summary>The browser's executable, or null when none is installed.</summary>
    public static string? Path { get; } = Find();

    /// <summary>Why the browser tests are skipped, or null when they run. On CI they always run (and fail without a browser).</summary>
    public static string? SkipReason =>
        Path is not null || Environment.GetEnvironmentVariable("CI") == "true"
            ? null
            : "No Chromium on this machine (install Debian's chromium, as ./zandori test does, or set ZANDORI_CHROMIUM)";

    private static string? Find()
    {
        if (Environment.GetEnvironmentVariable("ZANDORI_CHROMIUM") is { Length: > 0 } configured)
        {
            return File.Exists(configured) ? configured : null;
        }

        var folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        return Names.SelectMany(name => folders.Select(folder => System.IO.Path.Combine(folder, name))).FirstOrDefault(File.Exists);
    }
}
