namespace Zandori.Engine.Timing;

/// <summary>
/// The clock the hosts drive: each frame the host calls <see cref="BeginFrame"/> with the real seconds
/// that passed, and the clock applies the time scale. Headless tests feed it fixed steps instead of wall time.
/// </summary>
public sealed class EngineClock : IClock
{
    private float timeScale = 1f;

    /// <inheritdoc />
    public double Time { get; private set; }

    /// <inheritdoc />
    public float DeltaTime { get; private set; }

    /// <inheritdoc />
    public float UnscaledDeltaTime { get; private set; }

    /// <inheritdoc />
    public long FrameCount { get; private set; }

    /// <inheritdoc />
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or positive.");
            }

            timeScale = value;
        }
    }

    /// <summary>Starts a new frame after <paramref name="realSeconds"/> of real (unscaled) time.</summary>
    public void BeginFrame(double realSeconds)
    {
        if (realSeconds < 0 || double.IsNaN(realSeconds))
        {
            realSeconds = 0;
        }

        UnscaledDeltaTime = (float)realSeconds;
        DeltaTime = (float)(realSeconds * timeScale);
        Time += realSeconds * timeScale;
        FrameCount++;
    }
}
