using System.Globalization;
using System.Text.Json;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Data;

namespace Zandori.Game.Social;

/// <summary>
/// Reads what the social screens show of another player: only his public fields (<c>name</c>, <c>status</c>,
/// <c>profileImageUrl</c>, <c>level</c>), one field at a time, never his whole record with its inbox, mailbox and
/// tables. Safe on any thread; the task faults when a read does.
/// </summary>
public static class PublicProfiles
{
    private static readonly string[] Fields =
    [
        nameof(Globals.Player.name), nameof(Globals.Player.status), nameof(Globals.Player.profileImageUrl), nameof(Globals.Player.level),
    ];

    /// <summary>The player's public fields as a record (other fields at their defaults); null when he has no name (no such player).</summary>
    public static async Task<Globals.Player?> ReadAsync(IGameTree tree, string playerId)
    {
        ArgumentNullException.ThrowIfNull(tree);
        var reads = Fields.Select(f => tree.GetAsync(TreePaths.PlayerField(playerId, f))).ToArray();
        var values = await Task.WhenAll(reads).ConfigureAwait(false);
        var name = Scalar(values[0]);
        if (name is null)
        {
            return null;
        }

        return new Globals.Player
        {
            id = playerId,
            name = name,
            status = Scalar(values[1]) ?? string.Empty,
            profileImageUrl = Scalar(values[2]) ?? string.Empty,
            level = int.TryParse(Scalar(values[3]), NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) ? level : 0,
        };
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
