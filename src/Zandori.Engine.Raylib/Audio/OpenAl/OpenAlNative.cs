/*
 * Declares the native OpenAL functions and constants that the capture and playback classes call.
 * The alc functions work on devices and contexts, while the al functions act on the context made
 * current beforehand.
 */
using System.Runtime.InteropServices;

namespace Zandori.Engine.Raylib.Audio.OpenAl;

/// <summary>The few OpenAL Soft calls voice chat needs (Debian's libopenal1), bound by hand: no maintained binding is served.</summary>
internal static unsafe partial class OpenAlNative
{
    /// <summary>
    /// The Linux file name of the library; it is looked up when a function is first called, so a
    /// missing library shows up there and not at start-up.
    /// </summary>
    private const string LIBRARY = "libopenal.so.1";

    public const int ALC_CAPTURE_SAMPLES = 0x312;
    public const int AL_FORMAT_MONO16 = 0x1101;
    public const int AL_SOURCE_STATE = 0x1010;
    public const int AL_PLAYING = 0x1012;
    public const int AL_BUFFERS_QUEUED = 0x1015;
    public const int AL_BUFFERS_PROCESSED = 0x1016;

    /// <summary>
    /// A null name selects the default output; the result is 0 on failure.
    /// </summary>
    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint alcOpenDevice(string? name);

    /// <summary>
    /// OpenAL's boolean is a single byte, hence the I1 marshalling here and on the other functions
    /// returning bool.
    /// </summary>
    [LibraryImport(LIBRARY)]
    [return: MarshalAs(UnmanagedType.I1)]
    public static partial bool alcCloseDevice(nint device);

    [LibraryImport(LIBRARY)]
    public static partial nint alcCreateContext(nint device, nint attributes);

    /// <summary>
    /// Passing 0 leaves no context current, which is done before destroying one.
    /// </summary>
    [LibraryImport(LIBRARY)]
    [return: MarshalAs(UnmanagedType.I1)]
    public static partial bool alcMakeContextCurrent(nint context);

    [LibraryImport(LIBRARY)]
    public static partial void alcDestroyContext(nint context);

    /// <summary>
    /// The buffer size counts samples, not bytes.
    /// </summary>
    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint alcCaptureOpenDevice(string? name, uint frequency, int format, int bufferSize);

    [LibraryImport(LIBRARY)]
    [return: MarshalAs(UnmanagedType.I1)]
    public static partial bool alcCaptureCloseDevice(nint device);

    [LibraryImport(LIBRARY)]
    public static partial void alcCaptureStart(nint device);

    [LibraryImport(LIBRARY)]
    public static partial void alcCaptureStop(nint device);

    /// <summary>
    /// Asking for more samples than are available is an error, so the count is checked first.
    /// </summary>
    [LibraryImport(LIBRARY)]
    public static partial void alcCaptureSamples(nint device, short* buffer, int samples);

    /// <summary>
    /// The size is the number of integers that data has room for.
    /// </summary>
    [LibraryImport(LIBRARY)]
    public static partial void alcGetIntegerv(nint device, int parameter, int size, int* data);

    [LibraryImport(LIBRARY)]
    public static partial void alGenSources(int n, uint* sources);

    [LibraryImport(LIBRARY)]
    public static partial void alDeleteSources(int n, uint* sources);

    [LibraryImport(LIBRARY)]
    public static partial void alGenBuffers(int n, uint* buffers);

    [LibraryImport(LIBRARY)]
    public static partial void alDeleteBuffers(int n, uint* buffers);

    /// <summary>
    /// Here the size is in bytes, twice the number of 16-bit samples. The data is copied, so the
    /// caller's memory may be reused afterwards.
    /// </summary>
    [LibraryImport(LIBRARY)]
    public static partial void alBufferData(uint buffer, int format, short* data, int size, int frequency);

    [LibraryImport(LIBRARY)]
    public static partial void alSourceQueueBuffers(uint source, int n, uint* buffers);

    /// <summary>
    /// Takes buffers from the front of the queue, and only those already played.
    /// </summary>
    [LibraryImport(LIBRARY)]
    public static partial void alSourceUnqueueBuffers(uint source, int n, uint* buffers);

    [LibraryImport(LIBRARY)]
    public static partial void alGetSourcei(uint source, int parameter, int* value);

    [LibraryImport(LIBRARY)]
    public static partial void alSourcePlay(uint source);

    [LibraryImport(LIBRARY)]
    public static partial void alSourceStop(uint source);
}
