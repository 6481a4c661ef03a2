namespace Zandori.Engine.Timing;

/// <summary>
/// Engine time as game logic sees it. Read on the main thread only; the host advances it once per frame.
/// </summary>
public interface IClock
{
    /// <summary>Scaled seconds since the clock started.</summary>
    double Time { get; }

    /// <summary>Scaled seconds of the current frame.</summary>
    float DeltaTime { get; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    float UnscaledDeltaTime { get; }

    /// <summary>Number of frames begun so far; the first frame is 1.</summary>
    long FrameCount { get; }

    /// <summary>Multiplier applied to real elapsed time (1 = real time, 20 = twenty times faster, 0 = paused).</summary>
    float TimeScale { get; set; }
}
