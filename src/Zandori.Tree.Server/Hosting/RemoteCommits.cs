using Zandori.Tree.Server.Sessions;
using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Hosting;

/// <summary>
/// What a server that does not commit (a gateway) uses in place of its own commit queue and session journal: the writer
/// that takes its connections' writes to the committer, and the home that keeps its sessions.
/// </summary>
/// <param name="Writer">Takes the writes made without a session (and is what <see cref="TreeServer.Writer"/> gives).</param>
/// <param name="Home">Keeps the sessions.</param>
public sealed record RemoteCommits(ITreeWriter Writer, ISessionHome Home);
