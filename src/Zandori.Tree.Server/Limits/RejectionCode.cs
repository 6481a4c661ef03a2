namespace Zandori.Tree.Server.Limits;

/// <summary>The error code a rate-limiting policy answers with.</summary>
internal sealed record RejectionCode(string Policy, string Code);
