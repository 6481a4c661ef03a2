using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.Threading;

namespace Zandori.Engine.Hosting;

/// <summary>
/// What every host does: owns a scene and a renderer, installs the scene's dispatcher as the process's
/// <see cref="MainThreadDispatcher.Instance"/>, and runs frames (scene frame, then render). The Raylib host derives
/// from it and drives <see cref="RunFrame"/> from its window loop with real frame times; the headless host drives it
/// with fixed steps. All calls on the main thread (the thread that created the host).
/// </summary>
public abstract class GameHost : IDisposable
{
    private bool disposed;
    private volatile bool stopRequested;

    /// <summary>Wraps <paramref name="scene"/> and installs its dispatcher.</summary>
    protected GameHost(SceneRoot scene, IRenderer renderer)
    {
        Scene = scene ?? throw new ArgumentNullException(nameof(scene));
        Renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
        MainThreadDispatcher.Install(scene.Dispatcher);
    }

    /// <summary>The scene this host runs.</summary>
    public SceneRoot Scene { get; }

    /// <summary>The renderer each frame's draw list goes to.</summary>
    public IRenderer Renderer { get; }

    /// <summary>True when the game asked to quit, the window's close button was pressed or <see cref="RequestStop"/> was called.</summary>
    public bool ShouldStop => stopRequested || Scene.Platform.QuitRequested || Scene.Input.CloseRequested;

    /// <summary>
    /// Asks <see cref="Run"/> to return after the frame in progress, as the window's close button would (a termination
    /// signal). The only member callable from any thread.
    /// </summary>
    public void RequestStop() => stopRequested = true;

    /// <summary>Runs one frame after <paramref name="realSeconds"/> of real time and renders it.</summary>
    public void RunFrame(double realSeconds)
    {
        RunSceneFrame(realSeconds);
        Renderer.Render(Scene.DrawList);
    }

    /// <summary>
    /// Runs one scene frame after <paramref name="realSeconds"/> of real time without rendering it: a host that finds
    /// the new draw list unchanged may keep the picture it shows.
    /// </summary>
    protected void RunSceneFrame(double realSeconds)
    {
        using var scope = MainThreadDispatcher.Enter(Scene.Dispatcher);
        Scene.Frame(realSeconds);
    }

    /// <summary>Runs frames until <see cref="ShouldStop"/>; returns the process exit code.</summary>
    public abstract int Run();

    /// <summary>
    /// Destroys the scene's nodes (so behaviours release their textures and sounds while the device still exists), then
    /// releases the host's resources (window, device).
    /// </summary>
    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            Scene.Root.DestroyChildren();
        }

        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases resources; <paramref name="disposing"/> is false when called from a finalizer.</summary>
    protected virtual void Dispose(bool disposing)
    {
    }
}
