namespace Zandori.Tree.Server.Moderation;

/// <summary><c>request</c>: an id, the time in seconds since the epoch, and the operations counted.</summary>
public sealed record ModerationRequestInfo(string Id, double Timestamp, int Operations);
