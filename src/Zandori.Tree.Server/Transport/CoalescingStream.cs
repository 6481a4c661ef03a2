using System.Buffers;
using System.Buffers.Binary;

namespace Zandori.Tree.Server.Transport;

/// <summary>
/// The upgraded connection's stream, with a cork: between <see cref="Cork"/> and <see cref="UncorkAsync"/> whatever the
/// WebSocket writes (every frame of an outbox's drain) gathers in memory and reaches the socket as one write (the
/// server's upgraded stream sends on every write), so a connection costs one send call per flush of the log instead of one per frame. Uncorked writes (the
/// socket's own pings, pongs and close) go straight through, never interleaved with a corked batch. Reads pass through.
/// Thread-safe for one corking drain plus the WebSocket's own writers.
/// </summary>
public sealed class CoalescingStream : Stream
{
    private const int KEEP_BUFFER_BYTES = 64 << 10;

    private readonly Stream inner;
    private readonly object gate = new();
    private readonly SemaphoreSlim writing = new(1, 1);
    private ArrayBufferWriter<byte>? pending;
    private bool corked;

    /// <summary>Wraps <paramref name="inner"/>.</summary>
    public CoalescingStream(Stream inner) => this.inner = inner;

    /// <inheritdoc/>
    public override bool CanRead => inner.CanRead;

    /// <inheritdoc/>
    public override bool CanSeek => false;

    /// <inheritdoc/>
    public override bool CanWrite => inner.CanWrite;

    /// <inheritdoc/>
    public override long Length => throw new NotSupportedException();

    /// <inheritdoc/>
    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    /// <summary>Holds later writes in memory until <see cref="UncorkAsync"/>.</summary>
    public void Cork()
    {
        lock (gate)
        {
            corked = true;
        }
    }

    /// <summary>
    /// Adds one whole text message to the corked batch, framed here (a server's frames are unmasked and this connection
    /// negotiates no extension), so a batch of events costs no call into the WebSocket per frame. Only between
    /// <see cref="Cork"/> and <see cref="UncorkAsync"/>; the WebSocket's own frames (pings, close) never fall inside a
    /// message, since every message is written whole.
    /// </summary>
    public void AppendText(byte[] utf8)
    {
        lock (gate)
        {
            if (!corked)
            {
                throw new InvalidOperationException("text is appended only to a corked batch");
            }

            pending ??= new ArrayBufferWriter<byte>(4096);
            var header = pending.GetSpan(10 + utf8.Length);
            header[0] = 0x81; // FIN, text
            int size;
            if (utf8.Length < 126)
            {
                header[1] = (byte)utf8.Length;
                size = 2;
            }
            else if (utf8.Length <= ushort.MaxValue)
            {
                header[1] = 126;
                BinaryPrimitives.WriteUInt16BigEndian(header[2..], (ushort)utf8.Length);
                size = 4;
            }
            else
            {
                header[1] = 127;
                BinaryPrimitives.WriteUInt64BigEndian(header[2..], (ulong)utf8.Length);
                size = 10;
            }

            utf8.CopyTo(header[size..]);
            pending.Advance(size + utf8.Length);
        }
    }

    /// <summary>Writes what was held as one write and one flush, and lets later writes through.</summary>
    public async ValueTask UncorkAsync(CancellationToken cancel)
    {
        await writing.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            ArrayBufferWriter<byte>? held;
            lock (gate)
            {
                corked = false;
                held = pending;
            }

            if (held is { WrittenCount: > 0 })
            {
                // The server's upgraded stream sends (flushes) on every write.
                await inner.WriteAsync(held.WrittenMemory, cancel).ConfigureAwait(false);
                if (held.Capacity > KEEP_BUFFER_BYTES)
                {
                    // A burst's buffer is not kept by an idle connection.
                    lock (gate)
                    {
                        pending = null;
                    }
                }
                else
                {
                    held.ResetWrittenCount();
                }
            }
        }
        finally
        {
            writing.Release();
        }
    }

    /// <inheritdoc/>
    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        lock (gate)
        {
            if (corked)
            {
                pending ??= new ArrayBufferWriter<byte>(4096);
                pending.Write(buffer.Span);
                return;
            }
        }

        await writing.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            writing.Release();
        }
    }

    /// <inheritdoc/>
    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <inheritdoc/>
    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();

    /// <inheritdoc/>
    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => inner.ReadAsync(buffer, cancellationToken);

    /// <inheritdoc/>
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        inner.ReadAsync(buffer, offset, count, cancellationToken);

    /// <inheritdoc/>
    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

    /// <inheritdoc/>
    public override Task FlushAsync(CancellationToken cancellationToken)
    {
        lock (gate)
        {
            if (corked)
            {
                return Task.CompletedTask;
            }
        }

        return inner.FlushAsync(cancellationToken);
    }

    /// <inheritdoc/>
    public override void Flush() => FlushAsync(CancellationToken.None).GetAwaiter().GetResult();

    /// <inheritdoc/>
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    /// <inheritdoc/>
    public override void SetLength(long value) => throw new NotSupportedException();

    /// <inheritdoc/>
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
            writing.Dispose();
        }

        base.Dispose(disposing);
    }

    /// <inheritdoc/>
    public override async ValueTask DisposeAsync()
    {
        await inner.DisposeAsync().ConfigureAwait(false);
        writing.Dispose();
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
