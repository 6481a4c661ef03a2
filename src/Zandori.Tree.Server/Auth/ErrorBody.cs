namespace Zandori.Tree.Server.Auth;

/// <summary>A stable code and an English message for logs.</summary>
public sealed record ErrorBody(string Code, string Message);
