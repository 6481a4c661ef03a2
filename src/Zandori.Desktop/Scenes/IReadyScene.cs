namespace Zandori.Desktop.Scenes;

/// <summary>A scene that needs time (a server, a game in progress) before its screenshot shows what it is for.</summary>
internal interface IReadyScene : IDesktopScene
{
    bool IsReady { get; }
}
