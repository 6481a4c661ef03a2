namespace Zandori.Game.Platform;

/// <summary>
/// The end of a moderation request. Succeeded: the service answered with a success status and <see cref="Body"/> is
/// its JSON text (to be read as the moderation reply record). Faulted: a network error or an error status, with
/// <see cref="Error"/> for the log (never the request address, which carries the secret).
/// </summary>
public sealed record ModerationResult(ServiceStatus Status, int HttpStatus, string Body, string? Error)
{
    public bool Succeeded => Status == ServiceStatus.Succeeded;
}
