namespace Zandori.Tree.Server.Moderation;

/// <summary><c>offensive</c> and <c>scam</c>: one probability.</summary>
public sealed record ModerationProbability(double Prob);
