namespace Zandori.Engine.Voice;

/// <summary>
/// A speaker that keeps everything it is given, for tests and benchmarks to inspect, and "plays" it in step with a
/// clock, so <see cref="Queued"/> drains as a real device would. Thread-safe.
/// </summary>
public sealed class RecordingPlayback(TimeProvider clock, int sampleRate) : IVoicePlayback
{
    private readonly object gate = new();
    private readonly List<short> samples = [];
    private long playedUntil = clock.GetTimestamp();
    private long queued;

    /// <summary>The sample rate the stream was opened at.</summary>
    public int SampleRate { get; } = sampleRate;

    /// <summary>Raised after each write with the number of samples written (on the writer's thread).</summary>
    public event Action<int>? Written;

    /// <inheritdoc />
    public int Queued
    {
        get
        {
            lock (gate)
            {
                Play();
                return (int)queued;
            }
        }
    }

    /// <summary>A copy of every sample written so far.</summary>
    public short[] Samples
    {
        get
        {
            lock (gate)
            {
                return [.. samples];
            }
        }
    }

    /// <inheritdoc />
    public void Write(ReadOnlySpan<short> data)
    {
        lock (gate)
        {
            Play();
            foreach (var s in data)
            {
                samples.Add(s);
            }

            queued += data.Length;
        }

        Written?.Invoke(data.Length);
    }

    /// <inheritdoc />
    public void Dispose()
    {
    }

    // Lock held: what the clock says has played since the last look leaves the queue.
    private void Play()
    {
        var now = clock.GetTimestamp();
        var played = (long)(clock.GetElapsedTime(playedUntil, now).TotalSeconds * SampleRate);
        if (played <= 0)
        {
            return;
        }

        queued = Math.Max(0, queued - played);

        // Only whole samples leave; the fraction left over counts towards the next look.
        playedUntil += (long)(played * (double)clock.TimestampFrequency / SampleRate);
    }
}
