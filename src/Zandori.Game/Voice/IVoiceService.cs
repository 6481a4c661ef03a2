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
}
