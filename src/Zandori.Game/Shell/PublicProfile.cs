using Zandori.Engine.Json;

namespace Zandori.Game.Shell;

/// <summary>
/// Another player's profile as others may read it: only the public fields of <c>Players/&lt;id&gt;</c> (the record
/// itself, with its tables, mailbox and inbox, is readable by its owner alone). Each field is one read; the reads go
/// out together. Thread-safe.
/// </summary>
public static class PublicProfile
{
    /// <summary>The fields of <see cref="Globals.Player"/> every signed-in player may read.</summary>
    public static readonly IReadOnlyList<string> Fields =
    [
        nameof(Globals.Player.id), nameof(Globals.Player.name), nameof(Globals.Player.profileImageUrl),
        nameof(Globals.Player.status), nameof(Globals.Player.level), nameof(Globals.Player.experience),
    ];

    /// <summary>
    /// Reads the public fields of <paramref name="playerId"/> through <paramref name="read"/> (a path's JSON, or null
    /// when nothing is stored there); null when the player has no record.
    /// </summary>
    public static async Task<Globals.Player?> ReadAsync(Func<string, Task<string?>> read, string playerId)
    {
        ArgumentNullException.ThrowIfNull(read);
        var values = await Task.WhenAll(Fields.Select(f => read(TreePaths.PlayerField(playerId, f)))).ConfigureAwait(false);
        if (values.All(v => v is null))
        {
            return null;
        }

        var json = "{" + string.Join(",", Fields.Zip(values).Where(p => p.Second is not null).Select(p => $"\"{p.First}\":{p.Second}")) + "}";
        var player = RecordJson.FromJson<Globals.Player>(json);
        if (player.id.Length == 0)
        {
            player.id = playerId;
        }

        return player;
    }
}
