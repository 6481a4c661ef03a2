namespace Zandori.Tree.Server.Sessions;

/// <summary>A session taken over from another process: what its client needs to resume.</summary>
/// <param name="Id">The session's id.</param>
/// <param name="LastRequest">The highest request id processed in it.</param>
/// <param name="Replies">The kept replies by request id, in request order.</param>
public sealed record ClaimedSession(string Id, long LastRequest, IReadOnlyList<KeyValuePair<long, byte[]>> Replies);
