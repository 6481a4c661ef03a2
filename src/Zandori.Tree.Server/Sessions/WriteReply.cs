using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Sessions;

/// <summary>Answers one write of a connection once the commit queue has run it. Thread: the commit thread.</summary>
internal sealed class WriteReply(ConnectionHandler handler, long id, TreeSession session, TreeWrite write) : IWriteCompletion
{
    /// <inheritdoc/>
    public void Completed(WriteResult result) => handler.Answer(id, session, write, result);

    /// <inheritdoc/>
    public void Failed(Exception error) => handler.AnswerFailed(id, error);
}
