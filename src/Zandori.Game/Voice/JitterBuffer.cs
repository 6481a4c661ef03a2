namespace Zandori.Game.Voice;

/// <summary>
/// Orders one talker's packets by sequence number and hands them out one per frame: playout starts once a few frames
/// are buffered, a missing packet comes out as a loss (the decoder conceals it), a late one is dropped, too deep a
/// buffer skips ahead so the delay stays bounded, and a talker who went quiet ends playout until he talks again.
/// <see cref="Push"/> runs on the socket's thread, <see cref="Pull"/> on the pump's.
/// </summary>
public sealed class JitterBuffer
{
    private const int MAX_DEPTH = 6;
    private const int MAX_CONCEALED = 5;
    private readonly object gate = new();
    private readonly Dictionary<int, byte[]> packets = [];
    private readonly int startDepth;
    private bool started;
    private bool playing;
    private int highest;
    private int next;
    private int concealed;

    public JitterBuffer(int startDepth = VoiceFormat.PLAYOUT_FRAMES) => this.startDepth = startDepth;

    /// <summary>What <see cref="Pull"/> gave.</summary>
    public enum Outcome
    {
        /// <summary>Nothing to play: the talker is quiet.</summary>
        Idle,

        /// <summary>The next packet.</summary>
        Packet,

        /// <summary>The next packet is missing: conceal it.</summary>
        Lost,
    }

    /// <summary>Packets waiting.</summary>
    public int Depth
    {
        get
        {
            lock (gate)
            {
                return packets.Count;
            }
        }
    }

    /// <summary>Stores a packet; a duplicate or one whose turn has passed is dropped.</summary>
    public void Push(ushort seq, byte[] payload)
    {
        lock (gate)
        {
            var extended = started ? highest + (short)(seq - (ushort)highest) : seq;
            started = true;
            highest = Math.Max(highest, extended);
            if ((playing && extended < next) || packets.ContainsKey(extended))
            {
                return;
            }

            packets[extended] = payload;
            if (playing && packets.Count > MAX_DEPTH)
            {
                // Behind by more than the buffer should hold: skip to the newest few.
                next = highest - startDepth + 1;
                foreach (var old in packets.Keys.Where(k => k < next).ToList())
                {
                    packets.Remove(old);
                }
            }
        }
    }

    /// <summary>The next frame's packet, a loss, or idle.</summary>
    public Outcome Pull(out byte[]? payload, out ushort seq)
    {
        lock (gate)
        {
            payload = null;
            seq = 0;
            if (!playing)
            {
                if (packets.Count < startDepth)
                {
                    return Outcome.Idle;
                }

                playing = true;
                next = packets.Keys.Min();
                concealed = 0;
            }

            seq = (ushort)next;
            if (packets.Remove(next, out payload))
            {
                next++;
                concealed = 0;
                return Outcome.Packet;
            }

            if (packets.Count == 0 && ++concealed > MAX_CONCEALED)
            {
                playing = false;
                return Outcome.Idle;
            }

            next++;
            return Outcome.Lost;
        }
    }
}
