namespace Zandori.Game.Voice;

/// <summary>
/// The voice-activity gate: a frame passes when its level is above the threshold, and so do the frames of a short
/// hangover after it, so words are not clipped; silence sends nothing. One thread (the pump).
/// </summary>
public sealed class VoiceGate(double threshold = 250, int hangoverFrames = 15)
{
    private int hangover;

    /// <summary>True when the frame should be sent.</summary>
    public bool Passes(ReadOnlySpan<short> frame)
    {
        double sum = 0;
        foreach (var s in frame)
        {
            sum += (double)s * s;
        }

        var rms = frame.Length == 0 ? 0 : Math.Sqrt(sum / frame.Length);
        if (rms >= threshold)
        {
            hangover = hangoverFrames;
            return true;
        }

        if (hangover > 0)
        {
            hangover--;
            return true;
        }

        return false;
    }
}
