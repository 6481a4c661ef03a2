namespace Zandori.Desktop.Scenes;

/// <summary>
/// A screen the desktop client can show (the game, a scripted game screen, the control gallery, the renderer check).
/// It builds its nodes into the host's scene when created and releases what it made (textures, an embedded server) on
/// <see cref="IDisposable.Dispose"/>. Main thread only.
/// </summary>
internal interface IDesktopScene : IDisposable
{
    /// <summary>True once the scene shows what it is for (a scripted screen may need a sign-up first).</summary>
    bool Ready => true;
}
