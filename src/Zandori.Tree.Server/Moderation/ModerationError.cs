namespace Zandori.Tree.Server.Moderation;

/// <summary><c>error</c> of a "failure" reply.</summary>
public sealed record ModerationError(string Type, int Code, string Message);
