namespace Zandori.Game.Rooms;

/// <summary>
/// The room passwords this player knows: the one he typed to join a locked room, or the one he set as its host. The
/// room record shows only that a room is locked (<see cref="LOCKED"/>); the password itself lives in
/// <c>RoomLocks/&lt;roomId&gt;/password</c>, which only the host reads, and the server compares it with the one the
/// joining player writes beside his seat. Main thread only.
/// </summary>
public sealed class RoomKeyring
{
    /// <summary>The room record's <c>password</c> of a locked room ("" is an open room).</summary>
    public const string LOCKED = "*";

    private readonly Dictionary<string, string> byRoom = new(StringComparer.Ordinal);

    /// <summary>Remembers the password of <paramref name="roomId"/> ("" forgets it).</summary>
    public void Remember(string roomId, string password)
    {
        if (password.Length == 0)
        {
            byRoom.Remove(roomId);
            return;
        }

        byRoom[roomId] = password;
    }

    /// <summary>The password this player knows for <paramref name="roomId"/>, or null.</summary>
    public string? Of(string roomId) => byRoom.GetValueOrDefault(roomId);

    /// <summary>What the room record shows for <paramref name="password"/>: <see cref="LOCKED"/> or "".</summary>
    public static string Shown(string password) => password.Length > 0 ? LOCKED : string.Empty;
}
