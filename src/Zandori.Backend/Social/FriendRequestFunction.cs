using System.Text.Json.Nodes;
using Zandori.Tree.Server.Functions;

namespace Zandori.Backend.Social;

/// <summary>
/// Applies each new <c>FriendRequests/&lt;key&gt;</c> to both players. One friendship has one key: the key of its
/// request, used for the entry in both <c>friendList</c>s and for the request in the receiver's
/// <c>gameNotifications</c>; removals and acceptances carry it in <c>content</c>. A request is applied only when its
/// <c>originId</c> is the player who wrote it, and a removal or acceptance touches only entries that link the two
/// players it names, so no player can confirm, end or erase someone else's friendship. What lands in another
/// player's inbox is built here from what the server knows, never copied from the writer's text: a friend request
/// carries the sender's current name, an invitation the room's id and name and the sender's name, and only a
/// confirmed friend who is in that room may invite. Each writer has a budget of requests per minute
/// (<see cref="BackendOptions.FriendRequestsPerMinute"/>), and each request node is removed once applied, so the
/// requests never pile up in the tree.
/// </summary>
public sealed class FriendRequestFunction(BackendOptions options) : IBackendFunction
{
    private const long MINUTE_MS = 60_000;
    private const int REQUEST = 0;
    private const int REMOVAL = 1;
    private const int ACCEPTANCE = 2;
    private const int TABLE_INVITATION = 3;

    /// <inheritdoc/>
    public void Register(IFunctionRegistry registry) =>
        registry.OnCreated("friendRequests", TreeNames.FRIEND_REQUESTS + "/{requestKey}", OnRequestCreatedAsync);

    private async Task<FunctionResult> OnRequestCreatedAsync(TriggerEvent trigger, IFunctionReader reader, CancellationToken ct)
    {
        var request = trigger.After;
        var key = trigger.Param("requestKey");
        var type = JsonFields.Long(request, "type");
        var originId = JsonFields.String(request, "originId");
        var destinyId = JsonFields.String(request, "destinyId");
        var content = JsonFields.String(request, "content") ?? string.Empty;
        var timestamp = JsonFields.Long(request, "timestamp") ?? trigger.ServerTimeMs;
        var result = new FunctionResultBuilder();
        var spent = new Dictionary<string, JsonNode?>();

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
        else if (trigger.WriterUid is { } writer && !await WithinRateAsync(writer, trigger.ServerTimeMs, reader, spent, ct))
        {
            refusal = $"more than {options.FriendRequestsPerMinute} requests in a minute";
        }
        else if (type is REQUEST)
        {
            (refusal, content) = await CheckRequestAsync(originId!, destinyId!, reader, ct);
        }
        else if (type is TABLE_INVITATION)
        {
            (refusal, content) = await CheckInvitationAsync(originId!, destinyId!, content, reader, ct);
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
            notification["content"] = content;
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
            // The rate's count still moves: a refused request spends the writer's budget like an honoured one.
            return WithRate(new FunctionResultBuilder(), spent)
                .Remove(trigger.Path)
                .Log($"Refused friend request {key} (type {type}, {originId} → {destinyId}) written by {trigger.WriterUid ?? "the server"}: {refusal}")
                .Count("friend_requests_refused")
                .Build();
        }

        return WithRate(result, spent).Remove(trigger.Path).Build();
    }

    private static FunctionResultBuilder WithRate(FunctionResultBuilder builder, Dictionary<string, JsonNode?> spent)
    {
        foreach (var (path, value) in spent)
        {
            builder.Set(path, value);
        }

        return builder;
    }

    /// <summary>
    /// Counts one request against the writer's budget of the current minute (<c>_functions/friendRates/&lt;uid&gt;</c>,
    /// a fixed window of server time); false once the budget is spent.
    /// </summary>
    private async Task<bool> WithinRateAsync(string writer, long nowMs, IFunctionReader reader, Dictionary<string, JsonNode?> spent, CancellationToken ct)
    {
        var path = $"{TreeNames.FUNCTIONS}/friendRates/{writer}";
        var rate = await reader.ReadAsync(path, ct);
        var start = JsonFields.Long(rate, "windowStart") ?? 0;
        var count = JsonFields.Long(rate, "count") ?? 0;
        if (nowMs - start >= MINUTE_MS || nowMs < start)
        {
            (start, count) = (nowMs, 0);
        }

        if (count >= options.FriendRequestsPerMinute)
        {
            return false;
        }

        spent[path] = new JsonObject { ["windowStart"] = start, ["count"] = count + 1 };
        return true;
    }

    /// <summary>
    /// A new friend request: refused while the two players already share a friendship or a pending request (either
    /// way round); its content becomes the sender's current name.
    /// </summary>
    private static async Task<(string? Refusal, string Content)> CheckRequestAsync(string originId, string destinyId, IFunctionReader reader, CancellationToken ct)
    {
        if (BotId(destinyId))
        {
            return ("a bot cannot be befriended", string.Empty);
        }

        foreach (var (side, other) in new[] { (originId, destinyId), (destinyId, originId) })
        {
            if (await FindFriendAsync(side, other, reader, ct) is not null)
            {
                return ("the players are already friends or a request between them is pending", string.Empty);
            }
        }

        return (null, await NameOfAsync(originId, reader, ct));
    }

    /// <summary>
    /// An invitation: only to a confirmed friend, only to a room that exists and that the sender hosts or holds a seat
    /// in. Its content is rebuilt from the room's record and the sender's name (commas taken out, since the receiver
    /// splits the content at them).
    /// </summary>
    private static async Task<(string? Refusal, string Content)> CheckInvitationAsync(
        string originId, string destinyId, string content, IFunctionReader reader, CancellationToken ct)
    {
        var friend = await FindFriendAsync(originId, destinyId, reader, ct);
        if (friend is null || JsonFields.Bool(friend, "isConfirmed") != true)
        {
            return ("the destination is not a confirmed friend", string.Empty);
        }

        var roomId = content.Split(',')[0];
        if (!FunctionPaths.IsValidKey(roomId))
        {
            return ("the invitation names no room", string.Empty);
        }

        var room = await reader.ReadAsync($"{TreeNames.PRIVATE_ROOMS}/{roomId}", ct);
        if (room is not JsonObject)
        {
            return ("no such room", string.Empty);
        }

        var inRoom = JsonFields.String(room, "playerHostId") == originId
            || (room["seats"] is JsonObject seats && seats.ContainsKey(originId));
        if (!inRoom)
        {
            return ("the sender is not in that room", string.Empty);
        }

        var roomName = (JsonFields.String(room, "name") ?? string.Empty).Replace(',', ' ');
        var sender = (await NameOfAsync(originId, reader, ct)).Replace(',', ' ');
        return (null, $"{roomId},{roomName},{sender}");
    }

    /// <summary>The entry of <paramref name="side"/>'s <c>friendList</c> that names <paramref name="other"/>, or null.</summary>
    private static async Task<JsonNode?> FindFriendAsync(string side, string other, IFunctionReader reader, CancellationToken ct)
    {
        var list = await reader.ReadAsync(TreeNames.Player(side, TreeNames.FRIEND_LIST), ct);
        return list is JsonObject entries ? entries.Select(e => e.Value).FirstOrDefault(e => JsonFields.String(e, "playerId") == other) : null;
    }

    private static async Task<string> NameOfAsync(string playerId, IFunctionReader reader, CancellationToken ct) =>
        JsonFields.AsString(await reader.ReadAsync(TreeNames.Player(playerId, "name"), ct)) ?? string.Empty;

    private static bool BotId(string id) => id.StartsWith(TreeNames.BOT_PREFIX, StringComparison.Ordinal);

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
