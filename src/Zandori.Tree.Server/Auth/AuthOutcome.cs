namespace Zandori.Tree.Server.Auth;

/// <summary>The answer of an auth operation: a session, or one of <see cref="AuthErrorCodes"/> with an English message.</summary>
public sealed record AuthOutcome(AuthSession? Session, string? ErrorCode, string? Message)
{
    public bool Succeeded => ErrorCode is null;

    public static AuthOutcome Ok(AuthSession? session) => new(session, null, null);

    public static AuthOutcome Fail(string code, string message) => new(null, code, message);
}
