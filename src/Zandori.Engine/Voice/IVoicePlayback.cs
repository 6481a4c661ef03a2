namespace Zandori.Engine.Voice;

/// <summary>A speaker stream. One thread at a time (voice chat's pump).</summary>
public interface IVoicePlayback : IDisposable
{
    /// <summary>Samples written and not yet played.</summary>
    int Queued { get; }

    /// <summary>Queues samples to play after those already queued.</summary>
    void Write(ReadOnlySpan<short> samples);
}
