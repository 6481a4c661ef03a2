namespace Zandori.Game.Platform;

/// <summary>
/// The end of an auth call. Succeeded: <see cref="User"/> is the signed-in user (null for calls that sign nobody in,
/// such as the reset mail). Faulted: <see cref="ErrorCode"/> is one of <see cref="AuthErrorCodes"/> and
/// <see cref="Message"/> a text for the log. Cancelled: the caller's token was cancelled.
/// </summary>
public sealed record AuthResult(ServiceStatus Status, AuthUser? User, string? ErrorCode, string? Message)
{
    public bool Succeeded => Status == ServiceStatus.Succeeded;

    public static AuthResult Ok(AuthUser? user) => new(ServiceStatus.Succeeded, user, null, null);

    public static AuthResult Fault(string code, string message) => new(ServiceStatus.Faulted, null, code, message);

    public static readonly AuthResult Cancelled = new(ServiceStatus.Cancelled, null, null, "cancelled");
}
