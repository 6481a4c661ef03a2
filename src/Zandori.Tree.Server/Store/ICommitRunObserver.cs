namespace Zandori.Tree.Server.Store;

/// <summary>
/// An observer that holds its work while commits come as a run (a replica applying the records that arrived together)
/// and is told when the run ends, under the commit lock, before the run is given to storage.
/// </summary>
public interface ICommitRunObserver : ICommitObserver
{
    /// <summary>The run of commits seen since the last call is over.</summary>
    void RunEnded();
}
