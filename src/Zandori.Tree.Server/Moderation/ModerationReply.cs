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

/// <summary><c>request</c>: an id, the time in seconds since the epoch, and the operations counted.</summary>
public sealed record ModerationRequestInfo(string Id, double Timestamp, int Operations);

/// <summary><c>nudity</c>: the three class probabilities.</summary>
public sealed record ModerationNudity(double Raw, double Safe, double Partial);

/// <summary><c>offensive</c> and <c>scam</c>: one probability.</summary>
public sealed record ModerationProbability(double Prob);

/// <summary><c>media</c>: the checked picture.</summary>
public sealed record ModerationMedia(string Id, string Uri);

/// <summary><c>error</c> of a "failure" reply.</summary>
public sealed record ModerationError(string Type, int Code, string Message);
