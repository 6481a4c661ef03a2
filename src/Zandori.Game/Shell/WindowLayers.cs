using Zandori.Engine.Scene;

namespace Zandori.Game.Shell;

/// <summary>
/// The one drawing order of the top-level windows, bottom to top: the screens (the main window, the room list, the
/// lobby, the game...) in the order they were last brought forward, then the ads (banner, videos), the notification
/// bubbles, the loading panel and the prompt. A window opened over another (a profile from the lobby, the rules editor over the game, the lobby
/// sliding over the game) is brought to the top of the screens, never above the bubbles, the loading panel or a prompt;
/// the prompt is always on top, so the player can always read and answer it. Main thread only.
/// </summary>
public static class WindowLayers
{
    /// <summary>Brings <paramref name="window"/> above every other screen, and keeps the three top layers above it.</summary>
    public static void BringToFront(ZandoriApplication app, Node window)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(window);
        window.SetAsLastSibling();
        KeepOnTop(app);
    }

    /// <summary>The ads' layer (banner and full-screen videos), the lowest of the layers over the screens.</summary>
    public const string ADS_LAYER = "AdsLayer";

    /// <summary>Puts the ads' layer, the bubbles, the loading panel and the prompt back at the top, in that order.</summary>
    public static void KeepOnTop(ZandoriApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var ads = app.mainController?.loadingPanel?.Parent?.Find(ADS_LAYER);
        foreach (var layer in new[] { ads, app.notificationsController?.notificationsParent, app.mainController?.loadingPanel, app.promptComponent?.promptPanel })
        {
            if (layer is { IsDestroyed: false })
            {
                layer.SetAsLastSibling();
            }
        }
    }
}
