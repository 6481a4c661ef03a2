namespace Zandori.Game.Platform;

/// <summary>Sends crash reports to the server's crash endpoint as the signed-in player. Thread-safe.</summary>
public interface ICrashReportClient
{
    /// <summary>Sends one report (its JSON text).</summary>
    Task<CrashSendOutcome> SendAsync(string reportJson, CancellationToken cancellationToken = default);
}
