namespace Zandori.Tree.Server.Auth;

/// <summary>The body of every error reply: <c>{"error":{"code":…,"message":…}}</c>.</summary>
public sealed record ErrorResponse(ErrorBody Error);
