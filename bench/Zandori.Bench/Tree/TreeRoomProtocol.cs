/*
 * Builds a room member's messages as JSON text and recognises the server's replies by their
 * leading bytes. JoinAsync waits on the member's Welcomed and Ready tasks, which OnMessage
 * completes, so received messages must already be reaching OnMessage while it runs. The timestamp
 * given to WriteAsync travels as the written value, and OnMessage returns it from the resulting
 * event. OnMessage also raises LastReply, which KeepAliveAsync reports back.
 */
using System.Buffers.Text;
using System.Globalization;
using System.Text;

namespace Zandori.Bench.Tree;

/// <summary>
/// The tree protocol spoken by hand (see src/Zandori.Tree/PROTOCOL.md): hello with a test token, a listen on
/// <c>rooms/rN</c>, sets of <c>rooms/rN/calls/K</c> to a timestamp, pings that confirm replies. With several ports (a
/// cluster's gateways) room N's members all connect to port N modulo their number.
/// </summary>
public sealed class TreeRoomProtocol(string name, params int[] ports) : IRoomProtocol
{
    /// <summary>The protocol against the one server on <paramref name="port"/>.</summary>
    public TreeRoomProtocol(int port)
        : this("tree", port)
    {
    }

    private const long LISTEN_ID = 1;
    private const int CARDS = 54;

    private long errors;

    /// <inheritdoc/>
    public string Name => name;

    /// <summary>Error replies received (a healthy run has none).</summary>
    public long Errors => Interlocked.Read(ref errors);

    /// <inheritdoc/>
    public Uri Url(int room) => new($"ws://127.0.0.1:{ports[room % ports.Length]}/v1/tree");

    /// <inheritdoc/>
    public async Task JoinAsync(RoomMember member, CancellationToken cancel)
    {
        var socket = member.Socket!;
        await socket.SendAsync(() => Encoding.UTF8.GetBytes($$"""{"t":"hello","v":1,"token":"test:r{{member.Room}}m{{member.Index}}","got":0}""")).ConfigureAwait(false);
        await member.Welcomed.Task.WaitAsync(cancel).ConfigureAwait(false);
        // The first ok reply, whatever its id, completes Ready, so no other request answered with
        // ok may go out before this one is confirmed.
        await socket.SendAsync(() => Encoding.UTF8.GetBytes($$"""{"t":"listen","id":{{++member.LastId}},"l":{{LISTEN_ID}},"p":"rooms/r{{member.Room}}"}""")).ConfigureAwait(false);
        await member.Ready.Task.WaitAsync(cancel).ConfigureAwait(false);
    }

    /// <inheritdoc/>
    public Task WriteAsync(RoomMember writer, long timestamp)
    {
        // Spreads writes over slots 0 to 53: timestamp 1000 goes to slot 28 (18 × 54 + 28).
        var card = (int)(timestamp % CARDS);
        return writer.Socket!.SendAsync(() => Encoding.UTF8.GetBytes(
            $$"""{"t":"set","id":{{++writer.LastId}},"p":"rooms/r{{writer.Room}}/calls/{{card}}","d":{{timestamp.ToString(CultureInfo.InvariantCulture)}}}"""));
    }

    /// <inheritdoc/>
    public Task KeepAliveAsync(RoomMember member)
    {
        return member.Socket!.SendAsync(() => Encoding.UTF8.GetBytes($$"""{"t":"ping","id":{{++member.LastId}},"got":{{Interlocked.Read(ref member.LastReply)}}}"""));
    }

    /// <inheritdoc/>
    public long? OnMessage(RoomMember member, ReadOnlySpan<byte> message)
    {
        if (message.StartsWith("""{"t":"ev","""u8))
        {
            var changes = message.IndexOf("\"c\":["u8);
            if (changes < 0)
            {
                return null;
            }

            // The search starts at the change list, so an earlier "d" is not taken; the index is
            // relative to that slice, and 4 skips the key itself. Only the first change is read,
            // and a value that is not a number gives null.
            var value = message[changes..].IndexOf("\"d\":"u8);
            return value >= 0 && Utf8Parser.TryParse(message[(changes + value + 4)..], out long timestamp, out _) ? timestamp : null;
        }

        if (message.StartsWith("""{"t":"ok","id":"""u8) && Utf8Parser.TryParse(message[15..], out long id, out _))
        {
            InterlockedMax(ref member.LastReply, id);
            // The first ok only marks the member ready. Later ones free a write slot, except those
            // carrying "now", which do not count as a write's acknowledgement.
            if (!member.Ready.Task.IsCompleted)
            {
                member.Ready.TrySetResult();
            }
            else if (member.Writer && message.IndexOf("\"now\""u8) < 0)
            {
                member.Window?.Release();
            }

            return null;
        }

        if (message.StartsWith("""{"t":"welcome","""u8))
        {
            member.Welcomed.TrySetResult();
        }
        else if (message.StartsWith("""{"t":"error","""u8) && Interlocked.Increment(ref errors) <= 5)
        {
            // The condition counts each error reply, but only the first five are printed.
            Console.Error.WriteLine("tree: error reply " + Encoding.UTF8.GetString(message));
        }

        return null;
    }

    /// <summary>
    /// Retries when another thread changes the target in between: raising 5 to 9 while 7 is stored
    /// tries again against 7, but stops if 12 was stored.
    /// </summary>
    private static void InterlockedMax(ref long target, long value)
    {
        var seen = Interlocked.Read(ref target);
        while (value > seen)
        {
            var was = Interlocked.CompareExchange(ref target, value, seen);
            if (was == seen)
            {
                return;
            }

            seen = was;
        }
    }
}
