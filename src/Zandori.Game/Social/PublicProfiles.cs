using System.Text.Json;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Data;

namespace Zandori.Game.Social;

/// <summary>
/// The social screens' way to another player: his public fields only, through <see cref="PublicProfile"/> (the
/// record itself, with its inbox, mailbox and tables, is his alone). Safe on any thread; the task faults when a read
/// does.
/// </summary>
public static class PublicProfiles
{
    /// <summary>The player's public fields as a record; null when he has no record.</summary>
    public static Task<Globals.Player?> ReadAsync(IGameTree tree, string playerId)
    {
        ArgumentNullException.ThrowIfNull(tree);
        return PublicProfile.ReadAsync(async path => await tree.GetAsync(path).ConfigureAwait(false) is { Exists: true } v ? v.RawJson : null, playerId);
    }

    /// <summary>The text of a scalar node (a JSON string unquoted, a number as written); null when absent or not a scalar.</summary>
    public static string? Scalar(TreeValue value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!value.Exists)
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(value.RawJson);
            return doc.RootElement.ValueKind switch
            {
                JsonValueKind.String => doc.RootElement.GetString(),
                JsonValueKind.Number => doc.RootElement.GetRawText(),
                JsonValueKind.True or JsonValueKind.False => doc.RootElement.GetRawText(),
                _ => null,
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
