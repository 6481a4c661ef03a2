/*
 * Records 16-bit mono sound from the default microphone and hands it out in whole frames. Open
 * starts the recording, the caller polls TryRead, and Dispose stops and closes the device.
 */
using static Zandori.Engine.Raylib.Audio.OpenAl.OpenAlNative;
using Zandori.Engine.Voice;

namespace Zandori.Engine.Raylib.Audio.OpenAl;

/// <summary>The default microphone through OpenAL's capture device. One thread (the voice pump).</summary>
internal sealed unsafe class OpenAlCapture : IVoiceCapture
{
    private nint device;

    private OpenAlCapture(nint device) => this.device = device;

    /// <summary>Opens and starts the default capture device; null when there is none.</summary>
    public static OpenAlCapture? Open(int sampleRate)
    {
        // The last argument is the buffer size in samples, so passing the sample rate gives room
        // for one second of sound.
        var device = alcCaptureOpenDevice(null, (uint)sampleRate, AL_FORMAT_MONO16, sampleRate);
        if (device == 0)
        {
            return null;
        }

        alcCaptureStart(device);
        return new OpenAlCapture(device);
    }

    /// <summary>
    /// Samples recorded and not yet read; 0 after Dispose.
    /// </summary>
    public int Available
    {
        get
        {
            if (device == 0)
            {
                return 0;
            }

            int samples;
            alcGetIntegerv(device, ALC_CAPTURE_SAMPLES, 1, &samples);
            return samples;
        }
    }

    /// <summary>
    /// All or nothing: a frame that cannot be filled completely is left untouched and its samples
    /// stay in the device.
    /// </summary>
    public bool TryRead(Span<short> frame)
    {
        if (Available < frame.Length)
        {
            return false;
        }

        fixed (short* data = frame)
        {
            alcCaptureSamples(device, data, frame.Length);
        }

        return true;
    }

    public void Dispose()
    {
        if (device != 0)
        {
            alcCaptureStop(device);
            alcCaptureCloseDevice(device);
            device = 0;
        }
    }
}
