namespace Zandori.Tree.Server.Crash;

/// <summary>The limits of the crash-report endpoint (section "Crash").</summary>
public sealed class CrashReportOptions
{
    /// <summary>The configuration section.</summary>
    public const string SECTION = "Crash";

    /// <summary>The largest report body accepted, in bytes (64 KiB); a larger one answers 413.</summary>
    public int MaxReportBytes { get; set; } = 64 * 1024;

    /// <summary>How many reports one account may send per <see cref="Window"/>; more answer 429.</summary>
    public int ReportsPerAccount { get; set; } = 5;

    /// <summary>The sliding window of <see cref="ReportsPerAccount"/>.</summary>
    public TimeSpan Window { get; set; } = TimeSpan.FromHours(1);
}
