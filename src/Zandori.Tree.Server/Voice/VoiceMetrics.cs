using System.Globalization;
using System.Text;

namespace Zandori.Tree.Server.Voice;

/// <summary>The relay's counters, rendered at <c>/metrics/voice</c>. Thread-safe.</summary>
public sealed class VoiceMetrics
{
    private long socketsOpen;
    private long framesRelayed;
    private long framesDropped;
    private long joinsRefused;
    private long bytesIn;

    /// <summary>Voice sockets open now.</summary>
    public long SocketsOpen => Interlocked.Read(ref socketsOpen);

    /// <summary>Audio frames delivered to listeners.</summary>
    public long FramesRelayed => Interlocked.Read(ref framesRelayed);

    /// <summary>Audio frames dropped: over a talker's rate or a listener's outbox.</summary>
    public long FramesDropped => Interlocked.Read(ref framesDropped);

    /// <summary>Joins refused because the account may not be in the channel.</summary>
    public long JoinsRefused => Interlocked.Read(ref joinsRefused);

    /// <summary>Bytes of audio received from talkers.</summary>
    public long AudioBytesIn => Interlocked.Read(ref bytesIn);

    internal void Opened() => Interlocked.Increment(ref socketsOpen);

    internal void Closed() => Interlocked.Decrement(ref socketsOpen);

    internal void Relayed() => Interlocked.Increment(ref framesRelayed);

    internal void Dropped() => Interlocked.Increment(ref framesDropped);

    internal void Refused() => Interlocked.Increment(ref joinsRefused);

    internal void Received(int bytes) => Interlocked.Add(ref bytesIn, bytes);

    /// <summary>The counters in the text exposition format.</summary>
    public string Render()
    {
        var text = new StringBuilder();
        void Line(string name, long value) => text.Append(CultureInfo.InvariantCulture, $"{name} {value}\n");
        Line("voice_sockets_open", SocketsOpen);
        Line("voice_frames_relayed_total", FramesRelayed);
        Line("voice_frames_dropped_total", FramesDropped);
        Line("voice_joins_refused_total", JoinsRefused);
        Line("voice_audio_bytes_in_total", AudioBytesIn);
        return text.ToString();
    }
}
