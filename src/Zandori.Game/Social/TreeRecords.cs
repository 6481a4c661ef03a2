using Zandori.Engine.Json;
using Zandori.Engine.Logging;
using Zandori.Game.Shell.Data;

namespace Zandori.Game.Social;

/// <summary>Reads a record another player's write delivered: an unreadable one is logged and skipped, never thrown.</summary>
public static class TreeRecords
{
    /// <summary>The record in <paramref name="value"/>, or null (logged) when its JSON cannot be read as <typeparamref name="T"/>.</summary>
    public static T? Read<T>(TreeValue value)
        where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(value);
        try
        {
            return RecordJson.FromJson<T>(value.RawJson);
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Log.Error("Unreadable " + typeof(T).Name + " " + value.Key + ": " + e.Message);
            return null;
        }
    }
}
