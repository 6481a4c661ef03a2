using System.Collections;
using Zandori.Engine.Logging;
using Zandori.Engine.Media;
using Zandori.Engine.Scene;
using Zandori.Game.Shell;

namespace Zandori.Game.Social;

/// <summary>
/// The global chat; its window comes with the chat work. It already holds the word filter the name and room checks
/// use, and the shared photo cache.
/// </summary>
public sealed partial class GlobalChatComponent : ZandoriElement
{
    public Node globalChatWindow = null!;

    /// <summary>Photos of other players by id; an entry without a texture is a download under way.</summary>
    public Dictionary<string, Texture?> playerPhotosDic = [];

    /// <summary>The filtered words, in the order they are applied.</summary>
    public IReadOnlyList<string> badWords => WordFilter.badWords;

    /// <summary>Starts the chat after the voice login.</summary>
    public void Init() => Log.Message("Global chat: not built yet.");

    /// <summary>Closes the chat window.</summary>
    public void CloseGlobalWindow() => globalChatWindow.SetActive(false);

    /// <summary>The text with every listed word masked.</summary>
    public string BadWordValidator(string text) => WordFilter.BadWordValidator(text);

    /// <summary>Opens another player's profile (the chat holds the photo cache the profile uses).</summary>
    public void OnOpenPlayerProfile(string playerId, string playerName, Globals.ProfileOrigin origin) =>
        app.profileController.OpenOtherProfile(playerId, playerName, origin);

    /// <summary>Cancels the friend request sent to <paramref name="playerId"/>.</summary>
    public IEnumerator OnCancelFriendRequest(string playerId)
    {
        Log.Message("Cancel friend request: not built yet.");
        yield break;
    }
}
