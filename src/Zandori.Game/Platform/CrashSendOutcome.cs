namespace Zandori.Game.Platform;

/// <summary>What became of a crash report sent to the server.</summary>
public enum CrashSendOutcome
{
    /// <summary>The server kept it: the local copy can go.</summary>
    Sent,

    /// <summary>The server will never take it (malformed, too large): the local copy goes too.</summary>
    Refused,

    /// <summary>Not now (no session, too many reports, the server unreachable): the local copy waits for the next start.</summary>
    Later,
}
