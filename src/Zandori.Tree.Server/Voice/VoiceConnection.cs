using System.Net.WebSockets;
using System.Threading.Channels;
using System.Threading.RateLimiting;

namespace Zandori.Tree.Server.Voice;

/// <summary>
/// One client's voice socket: its receive loop (on the request's thread) and its send lane (one task draining a
/// bounded queue, so a slow listener holds up nobody). Memberships change under the relay's lock; the audio path reads
/// the array without locking.
/// </summary>
internal sealed class VoiceConnection : IDisposable
{
    private readonly WebSocket socket;
    private readonly Channel<Outgoing> outbox;
    // Audio waiting in the lane is stale after a few frames: beyond this many the newest are dropped, so a slow
    // listener hears a gap instead of an ever later voice.
    private const int MAX_QUEUED_AUDIO = 24;
    private volatile VoiceMember[] memberships = [];
    private int queuedAudio;

    public VoiceConnection(WebSocket socket, VoiceRelayOptions options)
    {
        this.socket = socket;
        outbox = Channel.CreateBounded<Outgoing>(new BoundedChannelOptions(options.OutboxMessages)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.DropWrite,
        });
        Audio = Limiter(options.AudioFramesPerSecond);
        Control = Limiter(options.ControlPerSecond);
        Texts = Limiter(options.TextPerSecond);
    }

    /// <summary>The account, once logged in.</summary>
    public string? Uid { get; set; }

    /// <summary>The display name given at login.</summary>
    public string Name { get; set; } = string.Empty;

    public RateLimiter Audio { get; }

    public RateLimiter Control { get; }

    public RateLimiter Texts { get; }

    public VoiceMember[] Memberships => memberships;

    /// <summary>Relay lock held.</summary>
    public void SetMemberships(VoiceMember[] value) => memberships = value;

    public WebSocket Socket => socket;

    /// <summary>Queues audio; false (the frame is lost) when the listener is behind.</summary>
    public bool TrySendAudio(byte[] frame)
    {
        if (Interlocked.Increment(ref queuedAudio) > MAX_QUEUED_AUDIO || !outbox.Writer.TryWrite(new Outgoing(frame, WebSocketMessageType.Binary)))
        {
            Interlocked.Decrement(ref queuedAudio);
            return false;
        }

        return true;
    }

    /// <summary>Queues a control message; a listener too far behind to take one is dropped.</summary>
    public void SendText(byte[] utf8)
    {
        if (!outbox.Writer.TryWrite(new Outgoing(utf8, WebSocketMessageType.Text)))
        {
            socket.Abort();
        }
    }

    /// <summary>Queues a close after what is queued; the lane sends it and ends.</summary>
    public void Close(WebSocketCloseStatus status, string reason)
    {
        if (!outbox.Writer.TryWrite(new Outgoing([], WebSocketMessageType.Close, status, reason)))
        {
            socket.Abort();
        }

        outbox.Writer.TryComplete();
    }

    /// <summary>Sends what is queued, in order, until <see cref="Complete"/>, a close, or a failed send.</summary>
    public async Task RunSendLaneAsync(CancellationToken cancel)
    {
        try
        {
            await foreach (var item in outbox.Reader.ReadAllAsync(cancel).ConfigureAwait(false))
            {
                if (item.Type == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(item.Status, item.Reason, cancel).ConfigureAwait(false);
                    return;
                }

                if (item.Type == WebSocketMessageType.Binary)
                {
                    Interlocked.Decrement(ref queuedAudio);
                }

                await socket.SendAsync(item.Bytes, item.Type, true, cancel).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // The socket is gone; the receive loop ends the connection.
        }
    }

    public void Complete() => outbox.Writer.TryComplete();

    public void Dispose()
    {
        Audio.Dispose();
        Control.Dispose();
        Texts.Dispose();
    }

    // A burst of three seconds' worth rides out a network stall; beyond it the rate holds.
    private static TokenBucketRateLimiter Limiter(int perSecond) => new(new TokenBucketRateLimiterOptions
    {
        TokenLimit = Math.Max(1, 3 * perSecond),
        TokensPerPeriod = Math.Max(1, perSecond / 10),
        ReplenishmentPeriod = TimeSpan.FromMilliseconds(100),
        QueueLimit = 0,
        AutoReplenishment = true,
    });

    private readonly record struct Outgoing(byte[] Bytes, WebSocketMessageType Type, WebSocketCloseStatus Status = WebSocketCloseStatus.NormalClosure, string Reason = "");
}
