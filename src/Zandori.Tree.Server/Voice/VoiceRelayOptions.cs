namespace Zandori.Tree.Server.Voice;

/// <summary>The voice relay's limits (section "Voice" of the server's settings).</summary>
public sealed class VoiceRelayOptions
{
    /// <summary>The settings section.</summary>
    public const string SECTION = "Voice";

    /// <summary>Voice sockets one account may hold at once.</summary>
    public int MaxSocketsPerAccount { get; set; } = 4;

    /// <summary>Channels one socket may be in at once.</summary>
    public int MaxChannelsPerSocket { get; set; } = 2;

    /// <summary>Audio frames a socket may send per second (20 ms frames make 50); the rest are dropped.</summary>
    public int AudioFramesPerSecond { get; set; } = 60;

    /// <summary>Control messages a socket may send per second; the rest are refused.</summary>
    public int ControlPerSecond { get; set; } = 20;

    /// <summary>Text lines a socket may send per second.</summary>
    public int TextPerSecond { get; set; } = 2;

    /// <summary>The longest text line, in characters.</summary>
    public int MaxTextLength { get; set; } = 300;

    /// <summary>The longest display name, in characters; longer ones are cut.</summary>
    public int MaxNameLength { get; set; } = 64;

    /// <summary>How long a socket may stay without logging in.</summary>
    public TimeSpan LoginTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How often every member's right to his channel is checked again.</summary>
    public TimeSpan RecheckInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Messages waiting for one listener; audio beyond it is dropped, control beyond it drops the listener.</summary>
    public int OutboxMessages { get; set; } = 256;
}
