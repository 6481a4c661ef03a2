namespace Zandori.Game.Shell.Data;

/// <summary>Placeholders the server replaces when it applies a write.</summary>
public sealed class ServerValue
{
    private ServerValue()
    {
    }

    /// <summary>The server's time in milliseconds since the Unix epoch.</summary>
    public static ServerValue Timestamp { get; } = new();
}
