using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Sessions;

/// <summary>A session write committed by its <see cref="ISessionHome"/>: the outcome and the reply frame for the client.</summary>
/// <param name="Result">The outcome.</param>
/// <param name="Reply">The reply frame, as the committer kept it.</param>
public sealed record HomeWrite(WriteResult Result, byte[] Reply);
