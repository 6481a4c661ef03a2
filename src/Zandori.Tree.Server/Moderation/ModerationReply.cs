namespace Zandori.Tree.Server.Moderation;

/// <summary>The check endpoint's reply, key for key as the game reads it.</summary>
public sealed record ModerationReply(
    string Status,
    ModerationRequestInfo Request,
    ModerationNudity? Nudity,
    ModerationProbability? Offensive,
    ModerationProbability? Scam,
    ModerationMedia? Media,
    ModerationError? Error);
