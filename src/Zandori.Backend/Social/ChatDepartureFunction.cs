using System.Text.Json.Nodes;
using Zandori.Tree.Server.Functions;

namespace Zandori.Backend.Social;

/// <summary>
/// Announces a player leaving the global chat: when a registration under <c>GlobalChat/Players</c> disappears (the
/// window closed or the connection dropped), adds an "&lt;_!offline!_&gt;" message with that player's id, his current
/// name and the server's time. Off when <see cref="BackendOptions.AnnounceChatDepartures"/> is false.
/// </summary>
public sealed class ChatDepartureFunction(BackendOptions options) : IBackendFunction
{
    /// <inheritdoc/>
    public void Register(IFunctionRegistry registry)
    {
        if (options.AnnounceChatDepartures)
        {
            registry.OnRemoved("chatDeparture", TreeNames.GLOBAL_CHAT_PLAYERS + "/{chatKey}", OnRegistrationRemovedAsync);
        }
    }

    private static async Task<FunctionResult> OnRegistrationRemovedAsync(TriggerEvent trigger, IFunctionReader reader, CancellationToken ct)
    {
        var playerId = JsonFields.AsString(trigger.Before);
        if (!FunctionPaths.IsValidKey(playerId))
        {
            return new FunctionResultBuilder().Log($"Chat departure of {trigger.Path} ignored: the registration held no player id").Build();
        }

        var name = JsonFields.AsString(await reader.ReadAsync(TreeNames.Player(playerId!, "name"), ct)) ?? string.Empty;
        var key = FunctionKeys.PushKey(trigger.ServerTimeMs, FunctionKeys.Seed(trigger.Sequence, trigger.Path));
        var message = new JsonObject
        {
            ["playerId"] = playerId,
            ["playerName"] = name,
            ["message"] = TreeNames.OFFLINE_MESSAGE,
            ["timestamp"] = ServerValues.Timestamp(),
        };
        return new FunctionResultBuilder().Set($"{TreeNames.GLOBAL_CHAT_MESSAGES}/{key}", message).Build();
    }
}
