namespace Zandori.Tree.Server.Auth;

/// <summary>Body of sign-up and sign-in.</summary>
public sealed record EmailPasswordRequest(string? Email, string? Password);

/// <summary>Body of the reset-mail request.</summary>
public sealed record EmailRequest(string? Email);

/// <summary>Body of the Google sign-in: the Google ID token.</summary>
public sealed record GoogleSignInRequest(string? IdToken);

/// <summary>Body of refresh and sign-out.</summary>
public sealed record RefreshRequest(string? RefreshToken);

/// <summary>Body of the operator's sign-in.</summary>
public sealed record OperatorSignInRequest(string? OperatorKey);

/// <summary>A session as the endpoints answer it (<c>expiresIn</c> in seconds).</summary>
public sealed record SessionResponse(
    string Uid,
    string? Email,
    string? DisplayName,
    string Provider,
    string IdToken,
    string RefreshToken,
    long ExpiresIn);

/// <summary>The body of every error reply: <c>{"error":{"code":…,"message":…}}</c>.</summary>
public sealed record ErrorResponse(ErrorBody Error);

/// <summary>A stable code and an English message for logs.</summary>
public sealed record ErrorBody(string Code, string Message);
