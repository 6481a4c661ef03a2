using Zandori.Engine.Input;
using Zandori.Engine.Rendering;

namespace Zandori.Desktop.Scenes;

/// <summary>A screen the desktop client can show on its own (the control gallery, the renderer check). Main thread only.</summary>
internal interface IDesktopScene : IDisposable
{
    /// <summary>Advances the scene by <paramref name="deltaSeconds"/> with the frame's input and fills <paramref name="list"/>.</summary>
    void Frame(float deltaSeconds, InputSnapshot input, DrawList list);
}
