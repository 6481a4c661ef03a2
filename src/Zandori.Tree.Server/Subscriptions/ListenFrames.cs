using Zandori.Tree.Protocol;

namespace Zandori.Tree.Server.Subscriptions;

/// <summary>
/// The event frame of one shared delta for the listen id last asked for, so the lanes that deliver it to listens named
/// alike build its bytes once. Frames are never changed once built; two lanes asking at once may both build one, and
/// either is right. Thread-safe.
/// </summary>
internal sealed class ListenFrames
{
    private Built? last;

    /// <summary>The frame of listen <paramref name="listenId"/> carrying <paramref name="body"/>.</summary>
    public byte[] For(long listenId, byte[] body)
    {
        if (Volatile.Read(ref last) is { } built && built.ListenId == listenId)
        {
            return built.Frame;
        }

        var frame = ServerFrames.EventForListen(listenId, body);
        Volatile.Write(ref last, new Built(listenId, frame));
        return frame;
    }

    private sealed record Built(long ListenId, byte[] Frame);
}
