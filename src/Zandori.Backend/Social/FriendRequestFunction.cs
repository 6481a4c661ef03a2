using System.Text.Json.Nodes;
using Zandori.Tree.Server.Functions;

namespace Zandori.Backend.Social;

/// <summary>
/// Applies each new <c>FriendRequests/&lt;key&gt;</c> to both players. One friendship has one key: the key of its
/// request, used for the entry in both <c>friendList</c>s and for the request in the receiver's
/// <c>gameNotifications</c>; removals and acceptances carry it in <c>content</c>. A request is applied only when its
/// <c>originId</c> is the player who wrote it, and a removal or acceptance touches only entries that link the two
/// players it names, so no player can confirm, end or erase someone else's friendship.
/// </summary>
public sealed class FriendRequestFunction : IBackendFunction
{
    private const int REQUEST = 0;
    private const int REMOVAL = 1;
    private const int ACCEPTANCE = 2;
    private const int TABLE_INVITATION = 3;

    /// <inheritdoc/>
    public void Register(IFunctionRegistry registry) =>
        registry.OnCreated("friendRequests", TreeNames.FRIEND_REQUESTS + "/{requestKey}", OnRequestCreatedAsync);

    private static async Task<FunctionResult> OnRequestCreatedAsync(TriggerEvent trigger, IFunctionReader reader, CancellationToken ct)
    {
        var request = trigger.After;
        var key = trigger.Param("requestKey");
        var type = JsonFields.Long(request, "type");
        var originId = JsonFields.String(request, "originId");
        var destinyId = JsonFields.String(request, "destinyId");
        var content = JsonFields.String(request, "content") ?? string.Empty;
        var timestamp = JsonFields.Long(request, "timestamp") ?? trigger.ServerTimeMs;
        var result = new FunctionResultBuilder();

        string? refusal = null;
        if (type is not (REQUEST or REMOVAL or ACCEPTANCE or TABLE_INVITATION))
        {
            refusal = "unknown request type";
        }
        else if (!FunctionPaths.IsValidKey(originId) || !FunctionPaths.IsValidKey(destinyId) || originId == destinyId)
        {
            refusal = "origin or destination is not a player id";
        }
        else if (trigger.WriterUid is not null && trigger.WriterUid != originId)
        {
            refusal = "origin is not the writer";
        }
        else if (type is REQUEST or TABLE_INVITATION && !await reader.ExistsAsync(TreeNames.Player(destinyId!), ct))
        {
            // A removal still works when the other player's record is gone, so a friendship can always be ended.
            refusal = "no such player";
        }
        else if (type is REMOVAL or ACCEPTANCE && !FunctionPaths.IsValidKey(content))
        {
            refusal = "content is not a friendship key";
        }

        if (refusal is null)
        {
            var notification = new JsonObject
            {
                ["type"] = type,
                ["originId"] = originId,
                ["destinyId"] = destinyId,
                ["content"] = content,
                ["timestamp"] = timestamp,
            };
            refusal = type switch
            {
                REQUEST => Request(key, originId!, destinyId!, timestamp, notification, result),
                REMOVAL => await RemoveAsync(content, originId!, destinyId!, reader, result, ct),
                ACCEPTANCE => await AcceptAsync(content, originId!, destinyId!, timestamp, notification, reader, result, ct),
                _ => Invite(key, destinyId!, notification, result),
            };
        }

        if (refusal is not null)
        {
            return new FunctionResultBuilder()
                .Log($"Refused friend request {key} (type {type}, {originId} → {destinyId}) written by {trigger.WriterUid ?? "the server"}: {refusal}")
                .Count("friend_requests_refused")
                .Build();
        }

        return result.Build();
    }

    private static string? Request(string key, string originId, string destinyId, long timestamp, JsonObject notification, FunctionResultBuilder result)
    {
        result.Set(FriendPath(originId, key), Friend(destinyId, timestamp, confirmed: false));
        result.Set(NotificationPath(destinyId, key), notification);
        return null;
    }

    private static async Task<string?> RemoveAsync(string key, string originId, string destinyId, IFunctionReader reader, FunctionResultBuilder result, CancellationToken ct)
    {
        var removed = false;
        foreach (var (side, other) in new[] { (originId, destinyId), (destinyId, originId) })
        {
            if (JsonFields.String(await reader.ReadAsync(FriendPath(side, key), ct), "playerId") == other)
            {
                result.Remove(FriendPath(side, key));
                removed = true;
            }

            // The request entry of a pending friendship sits in the receiver's inbox; a declined request is removed
            // by its receiver, so look in both inboxes for an entry from the other player.
            if (JsonFields.String(await reader.ReadAsync(NotificationPath(side, key), ct), "originId") == other)
            {
                result.Remove(NotificationPath(side, key));
                removed = true;
            }
        }

        return removed ? null : "no friendship between these players under that key";
    }

    private static async Task<string?> AcceptAsync(
        string key, string accepterId, string requesterId, long timestamp, JsonObject notification,
        IFunctionReader reader, FunctionResultBuilder result, CancellationToken ct)
    {
        var pending = await reader.ReadAsync(FriendPath(requesterId, key), ct);
        if (JsonFields.String(pending, "playerId") != accepterId)
        {
            return "no pending request from the destination to the writer under that key";
        }

        result.Set(FriendPath(requesterId, key) + "/isConfirmed", JsonValue.Create(true));
        result.Set(FriendPath(accepterId, key), Friend(requesterId, timestamp, confirmed: true));
        result.Remove(NotificationPath(accepterId, key));
        result.Set(NotificationPath(requesterId, key), notification);
        return null;
    }

    private static string? Invite(string key, string destinyId, JsonObject notification, FunctionResultBuilder result)
    {
        result.Set(NotificationPath(destinyId, key), notification);
        return null;
    }

    private static JsonObject Friend(string playerId, long since, bool confirmed) => new()
    {
        ["playerId"] = playerId,
        ["timestamp_Since"] = since,
        ["isConfirmed"] = confirmed,
    };

    private static string FriendPath(string playerId, string key) => TreeNames.Player(playerId, $"{TreeNames.FRIEND_LIST}/{key}");

    private static string NotificationPath(string playerId, string key) => TreeNames.Player(playerId, $"{TreeNames.GAME_NOTIFICATIONS}/{key}");
}
