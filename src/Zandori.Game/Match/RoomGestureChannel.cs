using System.Collections;
using Zandori.Engine.Logging;
using Zandori.Engine.Routines;
using Zandori.Game.Shell;
using Zandori.Tree.Client;

namespace Zandori.Game.Match;

/// <summary>
/// One room's short-lived gestures of one kind: emoji reactions under <c>emojees</c> or rascadas under
/// <c>rascadas</c>. A gesture is a child written with the sender's id and an index, removed by its sender a second
/// later, and shown by every client of the room (the sender's too). The write carries the sender's stamp under
/// <c>gestureTimes/&lt;id&gt;/&lt;kind&gt;</c>, which the server's rules use to hold each player to a human pace; only players
/// seated in the room may send. Main thread only; tree continuations just log.
/// </summary>
public sealed class RoomGestureChannel
{
    private readonly TreeClient tree;
    private readonly string roomId;
    private readonly string playerId;
    private readonly string kind;
    private readonly string indexField;
    private readonly int count;
    private readonly string label;
    private TreeListener? listener;

    /// <param name="tree">The signed-in player's tree.</param>
    /// <param name="roomId">The room.</param>
    /// <param name="playerId">The signed-in player, the sender of this client's gestures.</param>
    /// <param name="kind"><c>emojees</c> or <c>rascadas</c>.</param>
    /// <param name="indexField">The child's index field (<c>emojeeIndex</c>, <c>cardIndex</c>).</param>
    /// <param name="count">Valid indices are 0 to <paramref name="count"/> - 1; others are ignored when received.</param>
    /// <param name="label">The log's name of one gesture ("Emojee", "Rascada").</param>
    public RoomGestureChannel(TreeClient tree, string roomId, string playerId, string kind, string indexField, int count, string label)
    {
        this.tree = tree;
        this.roomId = roomId;
        this.playerId = playerId;
        this.kind = kind;
        this.indexField = indexField;
        this.count = count;
        this.label = label;
    }

    /// <summary>A gesture arrived: the sender's id and its index (always valid). Main thread.</summary>
    public event Action<string, int>? Received;

    /// <summary>Listens to the room's gestures (stopping an earlier listen first).</summary>
    public void Start()
    {
        listener?.Stop();
        listener = tree.Reference(TreePaths.RoomChild(roomId, kind)).Listen(l =>
        {
            l.ChildAdded += Handle_ChildAdded;
            l.Failed += e => Log.Error(e.Message);
        });
    }

    /// <summary>Stops listening.</summary>
    public void Stop()
    {
        listener?.Stop();
        listener = null;
    }

    /// <summary>Sends a gesture with <paramref name="index"/> and removes it a second later.</summary>
    public IEnumerator Send(int index)
    {
        var key = tree.NewPushKey();
        var child = kind + "/" + key;
        _ = tree.Reference(TreePaths.Room(roomId)).UpdateAsync(new Dictionary<string, object?>
        {
            [child + "/playerId"] = playerId,
            [child + "/" + indexField] = index,
            ["gestureTimes/" + playerId + "/" + kind] = TreeServerValue.Timestamp,
        }).ContinueWith(t => TaskLog.Outcome(t, label + " sent"), TaskScheduler.Default);
        yield return new WaitForSeconds(1);
        _ = tree.Reference(TreePaths.RoomChild(roomId, kind)).Child(key).RemoveAsync()
            .ContinueWith(t => TaskLog.Outcome(t, label + " removed"), TaskScheduler.Default);
    }

    private void Handle_ChildAdded(TreeChildEvent e)
    {
        var sender = e.Snapshot.Child("playerId").GetString();
        var index = e.Snapshot.Child(indexField).GetLong(-1);

        // Anyone's child is outside input: a missing sender or an index with nothing to show is dropped.
        if (string.IsNullOrEmpty(sender) || index < 0 || index >= count)
        {
            Log.Warning("Ignored a " + label + " that shows nothing: " + e.Snapshot.RawJson);
            return;
        }

        Received?.Invoke(sender, (int)index);
    }
}
