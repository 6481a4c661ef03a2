using System.Numerics;
using Zandori.Engine.Input;
using Zandori.Engine.Media;
using Zandori.Engine.Platform;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;

namespace Zandori.Engine.Hosting;

/// <summary>
/// Runs a scene with no window: a renderer that draws nothing (the draw list is still built), the approximate text
/// measurer, header-only media and a <see cref="ScriptedInputSource"/>. Frames advance by a fixed step of real time,
/// multiplied by the clock's time scale, so a test can play a 15-second countdown in a few hundred fast frames.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    /// <summary>
    /// Creates the host. <paramref name="platform"/> defaults to a <see cref="HeadlessPlatform"/> in a fresh folder under
    /// the temp folder, so hosts never see each other's files.
    /// </summary>
    public HeadlessHost(IPlatform? platform = null, double frameSeconds = 1.0 / 60, float timeScale = 1f)
        : this(new ScriptedInputSource(), platform ?? new HeadlessPlatform(Path.Combine(Path.GetTempPath(), "zandori-headless", Guid.NewGuid().ToString("N"))), frameSeconds, timeScale)
    {
    }

    private HeadlessHost(ScriptedInputSource input, IPlatform platform, double frameSeconds, float timeScale)
        : base(new SceneRoot(input, new ApproximateTextMeasurer(), platform, new HeadlessMediaBackend()), new NullRenderer())
    {
        if (frameSeconds <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), "A frame must last some time.");
        }

        Input = input;
        FrameSeconds = frameSeconds;
        Scene.Clock.TimeScale = timeScale;
    }

    /// <summary>The scripted input the next frames deliver.</summary>
    public ScriptedInputSource Input { get; }

    /// <summary>Real seconds each frame lasts (before the time scale).</summary>
    public double FrameSeconds { get; set; }

    /// <summary>The renderer, for inspecting the last list's size.</summary>
    public NullRenderer NullRenderer => (NullRenderer)Renderer;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            RunFrame(FrameSeconds);
        }
    }

    /// <summary>Runs frames until <paramref name="engineSeconds"/> of engine (scaled) time have passed.</summary>
    public void RunFor(double engineSeconds)
    {
        var end = Scene.Clock.Time + engineSeconds;
        var guard = 0L;
        while (Scene.Clock.Time < end - 1e-9)
        {
            RunFrame(FrameSeconds);
            if (++guard > 10_000_000)
            {
                throw new InvalidOperationException("RunFor made no progress; is the time scale 0?");
            }
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> pass; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            RunFrame(FrameSeconds);
        }

        return condition();
    }

    /// <summary>Moves the pointer to <paramref name="at"/>, presses, runs a frame, releases, runs a frame (a tap).</summary>
    public void Click(Vector2 at)
    {
        Input.MoveTo(at);
        Step();
        Input.Press();
        Step();
        Input.Release();
        Step();
    }

    /// <summary>Clicks the centre of <paramref name="node"/>'s rect as drawn.</summary>
    public void Click(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var r = node.Rect;
        Click(r.LocalToCanvas(r.LocalRect.Center));
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="steps"/> frames, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Input.MoveTo(from);
        Step();
        Input.Press();
        Step();
        for (var i = 1; i <= steps; i++)
        {
            Input.MoveTo(Vector2.Lerp(from, to, (float)i / steps));
            Step();
        }

        Input.Release();
        Step();
    }

    /// <summary>Types <paramref name="text"/> and runs a frame.</summary>
    public void Type(string text)
    {
        Input.Type(text);
        Step();
    }

    /// <summary>Presses a key and runs a frame.</summary>
    public void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Input.PressKey(key, modifiers);
        Step();
    }

    /// <inheritdoc />
    public override int Run()
    {
        while (!ShouldStop)
        {
            RunFrame(FrameSeconds);
        }

        return 0;
    }
}
