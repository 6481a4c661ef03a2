namespace Zandori.Desktop.Scenes;

/// <summary>
/// A screen the desktop client can show on its own (the control gallery, the renderer check). It builds its nodes
/// into the host's scene when created and releases what it made (textures) on <see cref="IDisposable.Dispose"/>.
/// Main thread only.
/// </summary>
internal interface IDesktopScene : IDisposable
{
}
