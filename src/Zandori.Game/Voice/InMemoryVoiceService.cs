namespace Zandori.Game.Voice;

/// <summary>
/// The voice stand-in until audio over the server exists: a login completes at once (raising <see cref="LoggedIn"/>
/// on the caller's thread) and nothing is transmitted.
/// </summary>
public sealed class InMemoryVoiceService : IVoiceService
{
    /// <inheritdoc />
    public bool IsLoggedIn { get; private set; }

    /// <summary>The unique id of the current login, or null.</summary>
    public string? UniqueId { get; private set; }

    /// <inheritdoc />
    public event Action? LoggedIn;

    /// <inheritdoc />
    public event Action? LoggedOut;

    /// <inheritdoc />
    public void Login(string displayName, string uniqueId)
    {
        UniqueId = uniqueId;
        IsLoggedIn = true;
        LoggedIn?.Invoke();
    }

    /// <inheritdoc />
    public void Logout()
    {
        if (!IsLoggedIn)
        {
            return;
        }

        IsLoggedIn = false;
        UniqueId = null;
        LoggedOut?.Invoke();
    }
}
