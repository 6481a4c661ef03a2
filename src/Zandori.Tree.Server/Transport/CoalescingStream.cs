using System.Buffers;
using System.Buffers.Binary;

namespace Zandori.Tree.Server.Transport;

/// <summary>
/// The upgraded connection's stream, with a cork: between <see cref="Cork"/> and <see cref="UncorkAsync"/> whatever the
/// WebSocket writes (every frame of an outbox's drain) gathers in memory and reaches the socket as one write (the
/// server's upgraded stream sends on every write), so a connection costs one send call per flush of the log instead of one per frame. Uncorked writes (the
/// socket's own pings, pongs and close) go straight through, never interleaved with a corked batch. Reads pass through.
/// The batch's buffer is rented from the shared pool for the batch only, so thousands of quiet connections hold none.
/// Thread-safe for one corking drain plus the WebSocket's own writers.
/// </summary>
public sealed class CoalescingStream : Stream
{
    private const int FIRST_BUFFER_BYTES = 4096;

    private readonly Stream inner;
    private readonly object gate = new();
    private readonly SemaphoreSlim writing = new(1, 1);

    // The corked batch so far: pending[..pendingCount], under the gate.
    private byte[]? pending;
    private int pendingCount;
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

            var header = Reserve(10 + utf8.Length);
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
            pendingCount += size + utf8.Length;
        }
    }

    /// <summary>Writes what was held as one write and one flush, and lets later writes through.</summary>
    public async ValueTask UncorkAsync(CancellationToken cancel)
    {
        await writing.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            byte[]? held;
            int count;
            lock (gate)
            {
                corked = false;
                held = pending;
                count = pendingCount;
                pending = null;
                pendingCount = 0;
            }

            if (held is not null)
            {
                try
                {
                    // The server's upgraded stream sends (flushes) on every write, and has copied the bytes once it returns.
                    if (count > 0)
                    {
                        await inner.WriteAsync(held.AsMemory(0, count), cancel).ConfigureAwait(false);
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(held);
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
                buffer.Span.CopyTo(Reserve(buffer.Length));
                pendingCount += buffer.Length;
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

    // Room for size more bytes at the end of the batch, in a bigger pooled buffer when needed. The caller holds the gate.
    private Span<byte> Reserve(int size)
    {
        if (pending is null || pending.Length - pendingCount < size)
        {
            var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(FIRST_BUFFER_BYTES, Math.Max(pendingCount + size, (pending?.Length ?? 0) * 2)));
            if (pending is not null)
            {
                pending.AsSpan(0, pendingCount).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(pending);
            }

            pending = bigger;
        }

        return pending.AsSpan(pendingCount, size);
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
