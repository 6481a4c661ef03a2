using Zandori.Engine.Logging;
using Zandori.Game.Shell;

namespace Zandori.Game.Voice;

/// <summary>
/// Signs the player in to voice chat after each sign-in. The completed login starts the global chat, the inbox and
/// the friends list, in that order (the friends list enables the main menu). Voice events are handed to the main thread.
/// </summary>
public sealed class VoiceChatController : ZandoriElement
{
    public bool PermissionsDenied;

    private IVoiceService voice = null!;

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        voice = app.Services.Voice;
        voice.LoggedIn += OnLoggedIn;
        voice.LoggedOut += OnLoggedOut;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        voice.LoggedIn -= OnLoggedIn;
        voice.LoggedOut -= OnLoggedOut;
    }

    /// <summary>Logs in under the player's id with his name.</summary>
    public void LoginToVoiceService(string displayName, string userId)
    {
        if (string.IsNullOrEmpty(displayName))
        {
            Log.Warning("Please enter a display name.");
            return;
        }

        voice.Login(displayName, userId);
    }

    /// <summary>Leaves every channel and logs out.</summary>
    public void LogoutOfVoiceService() => voice.Logout();

    private void OnLoggedIn()
    {
        var dispatcher = Scene.Dispatcher;
        dispatcher.Enqueue(() =>
        {
            Log.Message("Logged in");
            Social.SocialWindows.StartAfterVoiceLogin(app);
        });
    }

    private void OnLoggedOut() => Log.Message("Logged out");
}
