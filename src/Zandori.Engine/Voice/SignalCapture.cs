namespace Zandori.Engine.Voice;

/// <summary>
/// A microphone that "hears" a sample sequence in step with a clock: as much of it becomes available as time has
/// passed since it opened, and at most one second is kept, as a real device's ring buffer would.
/// </summary>
public sealed class SignalCapture : IVoiceCapture
{
    private readonly TimeProvider clock;
    private readonly int sampleRate;
    private readonly IEnumerator<short> signal;
    private readonly long opened;
    private long consumed;

    public SignalCapture(TimeProvider clock, int sampleRate, IEnumerable<short> signal)
    {
        this.clock = clock;
        this.sampleRate = sampleRate;
        this.signal = signal.GetEnumerator();
        opened = clock.GetTimestamp();
    }

    /// <inheritdoc />
    public int Available
    {
        get
        {
            var heard = (long)(clock.GetElapsedTime(opened).TotalSeconds * sampleRate);
            var behind = heard - consumed;
            if (behind > sampleRate)
            {
                // Older samples are overwritten; the reader starts from the last second.
                Skip(behind - sampleRate);
                behind = sampleRate;
            }

            return (int)Math.Max(0, behind);
        }
    }

    /// <inheritdoc />
    public bool TryRead(Span<short> frame)
    {
        if (Available < frame.Length)
        {
            return false;
        }

        for (var i = 0; i < frame.Length; i++)
        {
            signal.MoveNext();
            frame[i] = signal.Current;
        }

        consumed += frame.Length;
        return true;
    }

    /// <inheritdoc />
    public void Dispose() => signal.Dispose();

    private void Skip(long samples)
    {
        for (long i = 0; i < samples; i++)
        {
            signal.MoveNext();
        }

        consumed += samples;
    }
}
