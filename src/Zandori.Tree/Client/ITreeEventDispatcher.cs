namespace Zandori.Tree.Client;

/// <summary>
/// Where listener events run. The client posts every event of every listener through one dispatcher, in the order the server
/// committed them; the dispatcher must run posted actions in the order posted (the game's is its main-thread queue).
/// <see cref="Post"/> is called from the client's socket reader thread.
/// </summary>
public interface ITreeEventDispatcher
{
    /// <summary>Queues <paramref name="action"/> to run after everything posted before it.</summary>
    void Post(Action action);
}
