namespace Zandori.Game.Voice;

/// <summary>
/// The voice-chat service as the game uses it: one shared client per application. Events may be raised on any
/// thread; <see cref="VoiceChatController"/> hands them to the main thread.
/// </summary>
public interface IVoiceService
{
    /// <summary>True between a completed login and the next logout.</summary>
    bool IsLoggedIn { get; }

    /// <summary>Raised when a login completes.</summary>
    event Action? LoggedIn;

    /// <summary>Raised when a logout completes.</summary>
    event Action? LoggedOut;

    /// <summary>Logs in under <paramref name="uniqueId"/> (the player id) with <paramref name="displayName"/>.</summary>
    void Login(string displayName, string uniqueId);

    /// <summary>Leaves every channel and logs out.</summary>
    void Logout();

    /// <summary>Raised when a participant appears in a joined channel: its account's unique id, the channel, the participant.</summary>
    event Action<string, string, IVoiceParticipant>? ParticipantAdded;

    /// <summary>Raised when a participant leaves a joined channel: its account's unique id, the channel, the participant.</summary>
    event Action<string, string, IVoiceParticipant>? ParticipantRemoved;

    /// <summary>The names of the channels joined now.</summary>
    IReadOnlyList<string> JoinedChannels { get; }

    /// <summary>The audio input's muted flag: true silences this client's microphone for everybody.</summary>
    bool InputMuted { get; set; }

    /// <summary>Joins the channel <paramref name="channelName"/> (non-positional, text and audio, transmitting).</summary>
    void JoinChannel(string channelName);

    /// <summary>Reconnects the audio of a joined channel with transmission on; <paramref name="completed"/> runs once it is.</summary>
    void ConnectAudio(string channelName, Action? completed);

    /// <summary>Leaves every joined channel.</summary>
    void DisconnectAllChannels();
}
