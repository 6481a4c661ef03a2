namespace Zandori.Tree.Server.Functions;

/// <summary>One commit as the trigger planner sees it.</summary>
/// <param name="Sequence">The commit's number in the single commit order; increasing.</param>
/// <param name="WriterUid">The writing connection's user id; null for operators, functions and the server.</param>
/// <param name="ServerTimeMs">The commit's server time, milliseconds since the Unix epoch.</param>
/// <param name="Changes">The nodes it altered; see <see cref="CommittedChange"/>.</param>
public sealed record CommittedWrite(long Sequence, string? WriterUid, long ServerTimeMs, IReadOnlyList<CommittedChange> Changes);
