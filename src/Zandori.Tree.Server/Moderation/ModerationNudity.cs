namespace Zandori.Tree.Server.Moderation;

/// <summary><c>nudity</c>: the three class probabilities.</summary>
public sealed record ModerationNudity(double Raw, double Safe, double Partial);
