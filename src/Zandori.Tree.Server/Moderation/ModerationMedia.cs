namespace Zandori.Tree.Server.Moderation;

/// <summary><c>media</c>: the checked picture.</summary>
public sealed record ModerationMedia(string Id, string Uri);
