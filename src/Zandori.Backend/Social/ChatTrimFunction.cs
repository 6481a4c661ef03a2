using Zandori.Tree.Server.Functions;

namespace Zandori.Backend.Social;

/// <summary>
/// Keeps the global chat at its last <see cref="MAX_MESSAGES"/> lines: after each new line, the oldest lines (smallest
/// <c>timestamp</c>, then key) beyond that go. Players remove only their own lines, so trimming the others' is the
/// server's work.
/// </summary>
public sealed class ChatTrimFunction : IBackendFunction
{
    /// <summary>The lines the chat keeps.</summary>
    public const int MAX_MESSAGES = 100;

    /// <inheritdoc/>
    public void Register(IFunctionRegistry registry) =>
        registry.OnCreated("chatTrim", TreeNames.GLOBAL_CHAT_MESSAGES + "/{messageKey}", OnLineAddedAsync);

    private static async Task<FunctionResult> OnLineAddedAsync(TriggerEvent trigger, IFunctionReader reader, CancellationToken ct)
    {
        if (await reader.ReadAsync(TreeNames.GLOBAL_CHAT_MESSAGES, ct) is not System.Text.Json.Nodes.JsonObject lines || lines.Count <= MAX_MESSAGES)
        {
            return FunctionResult.Empty;
        }

        var result = new FunctionResultBuilder();
        var oldest = lines
            .OrderBy(l => JsonFields.Long(l.Value, "timestamp") ?? 0)
            .ThenBy(l => l.Key, StringComparer.Ordinal)
            .Take(lines.Count - MAX_MESSAGES);
        foreach (var (key, _) in oldest)
        {
            result.Remove($"{TreeNames.GLOBAL_CHAT_MESSAGES}/{key}");
        }

        return result.Build();
    }
}
