using Zandori.Game.Shell;

namespace Zandori.Game.Social;

/// <summary>
/// The chat's messages as the client holds them: by key, ordered by <c>timestamp</c> (equal times keep their order of
/// arrival), with the rules that group runs of one sender (name on the first line, photo on the last) and count the
/// unread messages. Main thread only.
/// </summary>
public sealed class ChatLog
{
    public const string ONLINE = "<_!online!_>";
    public const string OFFLINE = "<_!offline!_>";

    private readonly Dictionary<string, Globals.ChatMessage> records = [];
    private readonly Dictionary<string, long> arrival = [];
    private long arrivals;

    /// <summary>The messages by key.</summary>
    public IReadOnlyDictionary<string, Globals.ChatMessage> Records => records;

    public int Count => records.Count;

    /// <summary>The keys by time, then by arrival.</summary>
    public IReadOnlyList<string> OrderedKeys =>
        [.. records.Keys.OrderBy(k => records[k].timestamp).ThenBy(k => arrival[k])];

    /// <summary>True for the lines that say a player entered or left the chat.</summary>
    public static bool IsStatus(Globals.ChatMessage message) => message?.message is ONLINE or OFFLINE;

    /// <summary>Adds or replaces a message.</summary>
    public void Add(string key, Globals.ChatMessage message)
    {
        records[key] = message;
        arrival.TryAdd(key, arrivals++);
    }

    /// <summary>Drops a message; false when it was not held.</summary>
    public bool Remove(string key)
    {
        arrival.Remove(key);
        return records.Remove(key);
    }

    public void Clear()
    {
        records.Clear();
        arrival.Clear();
    }

    /// <summary>The oldest message's key, or null.</summary>
    public string? OldestKey => OrderedKeys.FirstOrDefault();

    /// <summary>The lines in order, with what each shows of its sender.</summary>
    public IReadOnlyList<ChatLine> Lines(string myId)
    {
        var keys = OrderedKeys;
        var lines = new List<ChatLine>(keys.Count);
        for (var i = 0; i < keys.Count; i++)
        {
            var m = records[keys[i]];
            var status = IsStatus(m);
            var own = m.playerId == myId;
            var previous = i > 0 ? records[keys[i - 1]] : null;
            var next = i + 1 < keys.Count ? records[keys[i + 1]] : null;
            var showName = previous is null || previous.playerId != m.playerId || IsStatus(previous);
            var showPhoto = next is null || next.playerId != m.playerId || IsStatus(next);
            lines.Add(new ChatLine(keys[i], m, own && !status, status, !own && !status && showName, !own && !status && showPhoto));
        }

        return lines;
    }

    /// <summary>
    /// The unread count: every message when <paramref name="lastSeenKey"/> is empty or no longer held; otherwise one
    /// less than the messages after it (the line saying this player left, written after he closed the chat, is not
    /// news to him), and never below 0.
    /// </summary>
    public int Unread(string? lastSeenKey)
    {
        var keys = OrderedKeys;
        var position = string.IsNullOrEmpty(lastSeenKey) ? -1 : IndexOf(keys, lastSeenKey);
        return position < 0 ? keys.Count : Math.Max(0, keys.Count - position - 2);
    }

    /// <summary>The badge's text for <paramref name="count"/>: the number, or "99+" from 99 on.</summary>
    public static string CountText(int count) => count >= 99 ? "99+" : count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A time in milliseconds since the Unix epoch as "dd/MM/yyyy hh:mm tt", in UTC.</summary>
    public static string DateTimeText(long timestampMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(timestampMs, 0, 253_402_300_799_999)).UtcDateTime
            .ToString("dd/MM/yyyy hh:mm tt", System.Globalization.CultureInfo.InvariantCulture);

    private static int IndexOf(IReadOnlyList<string> keys, string key)
    {
        for (var i = 0; i < keys.Count; i++)
        {
            if (keys[i] == key)
            {
                return i;
            }
        }

        return -1;
    }
}
