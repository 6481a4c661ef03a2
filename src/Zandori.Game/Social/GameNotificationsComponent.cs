using Zandori.Engine.Logging;
using Zandori.Engine.Scene;
using Zandori.Game.Shell;

namespace Zandori.Game.Social;

/// <summary>The inbox of game notifications; its window comes with the inbox work.</summary>
public sealed class GameNotificationsComponent : ZandoriElement
{
    public Node gameNotificationsWindow = null!;

    /// <summary>Starts the inbox listeners after the voice login.</summary>
    public void Init() => Log.Message("Game notifications: not built yet.");

    /// <summary>Closes the inbox window.</summary>
    public void CloseGameNotificationsWindow() => gameNotificationsWindow.SetActive(false);
}
