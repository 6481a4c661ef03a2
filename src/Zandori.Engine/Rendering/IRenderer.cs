namespace Zandori.Engine.Rendering;

/// <summary>
/// Draws a finished <see cref="DrawList"/>. The host calls it on the main thread once per frame, after the scene
/// built the list. The Raylib host draws it straight into the window at the window's size, letterboxed (and skips
/// frames whose list draws what the window already shows); the headless host's renderer draws nothing.
/// </summary>
public interface IRenderer
{
    /// <summary>Draws every command of <paramref name="list"/> in order, starting from its clear colour.</summary>
    void Render(DrawList list);
}
