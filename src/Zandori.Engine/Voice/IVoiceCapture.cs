namespace Zandori.Engine.Voice;

/// <summary>A microphone. One thread at a time (voice chat's pump).</summary>
public interface IVoiceCapture : IDisposable
{
    /// <summary>Samples captured and not yet read.</summary>
    int Available { get; }

    /// <summary>Reads exactly <paramref name="frame"/>'s length of samples; false (nothing read) when fewer are available.</summary>
    bool TryRead(Span<short> frame);
}
