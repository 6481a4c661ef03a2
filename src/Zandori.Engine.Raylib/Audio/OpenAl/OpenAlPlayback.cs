/*
 * Plays a stream of 16-bit mono sound by queueing one OpenAL buffer for each write. Open builds
 * the device, context and source; Write and Queued first call Recycle, which moves played buffers
 * from the queue to the free stack for reuse. Dispose takes everything down in reverse order.
 */
using static Zandori.Engine.Raylib.Audio.OpenAl.OpenAlNative;
using Zandori.Engine.Voice;

namespace Zandori.Engine.Raylib.Audio.OpenAl;

/// <summary>
/// A streaming source on the default output: each write becomes one queued buffer, recycled once played. One thread
/// (the voice pump); the device and context belong to this stream.
/// </summary>
internal sealed unsafe class OpenAlPlayback : IVoicePlayback
{
    private readonly int sampleRate;
    /// <summary>
    /// Mirrors the source's own queue in the same order, and remembers each buffer's length for
    /// Queued.
    /// </summary>
    private readonly Queue<(uint Buffer, int Samples)> queued = new();
    private readonly Stack<uint> free = new();
    private nint device;
    private nint context;
    /// <summary>
    /// Becomes 0 on Dispose, after which Write and Recycle do nothing.
    /// </summary>
    private uint source;

    private OpenAlPlayback(nint device, nint context, uint source, int sampleRate)
    {
        this.device = device;
        this.context = context;
        this.source = source;
        this.sampleRate = sampleRate;
    }

    /// <summary>Opens a stream on the default output; null when there is none.</summary>
    public static OpenAlPlayback? Open(int sampleRate)
    {
        var device = alcOpenDevice(null);
        if (device == 0)
        {
            return null;
        }

        var context = alcCreateContext(device, 0);
        if (context == 0 || !alcMakeContextCurrent(context))
        {
            alcCloseDevice(device);
            return null;
        }

        uint source;
        alGenSources(1, &source);
        return new OpenAlPlayback(device, context, source, sampleRate);
    }

    /// <summary>
    /// Samples in buffers not yet finished. A partly played buffer counts in full: with two writes
    /// of 960 and the first half played, the result is 1920.
    /// </summary>
    public int Queued
    {
        get
        {
            Recycle();
            var total = 0;
            foreach (var (_, samples) in queued)
            {
                total += samples;
            }

            return total;
        }
    }

    public void Write(ReadOnlySpan<short> samples)
    {
        if (source == 0 || samples.IsEmpty)
        {
            return;
        }

        // Played buffers are collected first, so a new one is generated only when none is free.
        Recycle();
        uint buffer;
        if (free.Count > 0)
        {
            buffer = free.Pop();
        }
        else
        {
            alGenBuffers(1, &buffer);
        }

        fixed (short* data = samples)
        {
            // The size is in bytes: 960 samples are passed as 1920.
            alBufferData(buffer, AL_FORMAT_MONO16, data, samples.Length * sizeof(short), sampleRate);
        }

        alSourceQueueBuffers(source, 1, &buffer);
        queued.Enqueue((buffer, samples.Length));
        int state;
        alGetSourcei(source, AL_SOURCE_STATE, &state);
        if (state != AL_PLAYING)
        {
            // Starved (or new): start again from what is queued.
            alSourcePlay(source);
        }
    }

    public void Dispose()
    {
        if (source == 0)
        {
            return;
        }

        // Stopping marks the queued buffers as processed, which lets Recycle take them off the
        // source.
        alSourceStop(source);
        Recycle();
        foreach (var (buffer, _) in queued)
        {
            free.Push(buffer);
        }

        var src = source;
        // The source goes before the buffers, because OpenAL refuses to delete a buffer still
        // attached to a source.
        alDeleteSources(1, &src);
        while (free.Count > 0)
        {
            var b = free.Pop();
            alDeleteBuffers(1, &b);
        }

        // A context must not be current when it is destroyed, and the device is closed once its
        // context is gone.
        alcMakeContextCurrent(0);
        alcDestroyContext(context);
        alcCloseDevice(device);
        source = 0;
        context = device = 0;
    }

    private void Recycle()
    {
        if (source == 0)
        {
            return;
        }

        int processed;
        alGetSourcei(source, AL_BUFFERS_PROCESSED, &processed);
        // Buffers finish in the order they were queued, so the oldest entries are the processed
        // ones.
        while (processed-- > 0 && queued.Count > 0)
        {
            var (buffer, _) = queued.Dequeue();
            alSourceUnqueueBuffers(source, 1, &buffer);
            free.Push(buffer);
        }
    }
}
