using Zandori.Desktop.Scenes;
using Zandori.Engine.Input;
using Zandori.Engine.Raylib.Hosting;
using Zandori.Engine.Rendering;

namespace Zandori.Desktop;

/// <summary>Drives one desktop scene on the host: input in, a frame of the scene, the draw list out. Main thread only.</summary>
internal sealed class SceneRunner(RaylibHost host, IDesktopScene scene)
{
    private readonly InputSnapshot input = new();
    private readonly DrawList list = new();

    /// <summary>Real seconds run so far.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Frames run so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        host.RunFrame(dt =>
        {
            // The first frame reports the time spent opening the window; it is not game time.
            var step = Frames == 0 ? 0f : dt;
            Elapsed += step;
            Frames++;
            input.BeginFrame();
            host.Input.Poll(input);
            scene.Frame(step, input, list);
            return list;
        });
    }
}
