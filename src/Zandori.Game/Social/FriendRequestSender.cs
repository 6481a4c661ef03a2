using Zandori.Engine.Threading;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Data;

namespace Zandori.Game.Social;

/// <summary>
/// Writes one request under <c>FriendRequests/&lt;pushKey&gt;</c> as the signed-in player: one multi-path update of
/// its five keys, with the server's time. The backend applies it (or refuses it) and the client learns the outcome
/// only through its own <c>friendList</c> and inbox. The follow-up runs on the main thread whatever the write's
/// outcome, after the outcome is logged.
/// </summary>
public static class FriendRequestSender
{
    /// <summary>Sends a request of <paramref name="type"/> (<see cref="FriendRequestType.EndFriendship"/> is stored as a removal).</summary>
    public static void Send(IGameTree tree, MainThreadDispatcher dispatcher, FriendRequestType type, string originId, string destinyId, string content, string done, Action? followUp = null)
    {
        ArgumentNullException.ThrowIfNull(tree);
        ArgumentNullException.ThrowIfNull(dispatcher);
        var stored = type == FriendRequestType.EndFriendship ? FriendRequestType.Removal : type;
        var values = new Dictionary<string, object?>
        {
            [TreePaths.UpdateKey(nameof(Globals.GameNotification.type))] = (int)stored,
            [TreePaths.UpdateKey(nameof(Globals.GameNotification.originId))] = originId,
            [TreePaths.UpdateKey(nameof(Globals.GameNotification.destinyId))] = destinyId,
            [TreePaths.UpdateKey(nameof(Globals.GameNotification.content))] = content,
            [TreePaths.UpdateKey(nameof(Globals.GameNotification.timestamp))] = ServerValue.Timestamp,
        };
        tree.UpdateAsync(TreePaths.FriendRequest(tree.NewPushKey()), values).ContinueWith(
            t =>
            {
                TaskLog.Outcome(t, done);
                if (followUp is not null)
                {
                    dispatcher.Enqueue(followUp);
                }
            },
            TaskScheduler.Default);
    }
}
