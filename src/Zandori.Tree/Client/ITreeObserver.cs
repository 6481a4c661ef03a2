namespace Zandori.Tree.Client;

/// <summary>
/// Receives a listen's events on the client's dispatcher: for a new listen every existing child as added, in order, then the
/// value; afterwards, per commit, removals, additions, changes, then the value. Override what you need.
/// </summary>
public interface ITreeObserver
{
    /// <summary>The whole view, after the child events of the same change.</summary>
    void OnValue(TreeSnapshot snapshot)
    {
    }

    /// <summary>A child entered the view.</summary>
    void OnChildAdded(TreeChildEvent e)
    {
    }

    /// <summary>A child's value changed.</summary>
    void OnChildChanged(TreeChildEvent e)
    {
    }

    /// <summary>A child left the view.</summary>
    void OnChildRemoved(TreeChildEvent e)
    {
    }

    /// <summary>The server refused or ended the listen; no further events come.</summary>
    void OnError(TreeException error)
    {
    }
}
