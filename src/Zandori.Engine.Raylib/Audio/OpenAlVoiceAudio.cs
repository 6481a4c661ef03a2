using Zandori.Engine.Logging;
using Zandori.Engine.Raylib.Audio.OpenAl;
using Zandori.Engine.Voice;

namespace Zandori.Engine.Raylib.Audio;

/// <summary>
/// Voice chat's devices on the desktop, through OpenAL Soft. Without the library or a device (a machine without
/// sound, a virtual display) each device comes back silent, with one log line, and the game goes on.
/// </summary>
public sealed class OpenAlVoiceAudio : IVoiceAudio
{
    private bool warned;

    /// <inheritdoc />
    public IVoiceCapture OpenCapture(int sampleRate) =>
        Try(() => OpenAlCapture.Open(sampleRate), "microphone") ?? SilentVoiceAudio.Instance.OpenCapture(sampleRate);

    /// <inheritdoc />
    public IVoicePlayback OpenPlayback(int sampleRate) =>
        Try(() => OpenAlPlayback.Open(sampleRate), "speaker") ?? SilentVoiceAudio.Instance.OpenPlayback(sampleRate);

    private T? Try<T>(Func<T?> open, string what)
        where T : class
    {
        if (!AudioDeviceProbe.MayHaveDevice())
        {
            Warn($"no sound device: voice chat has no {what}");
            return null;
        }

        try
        {
            var device = open();
            if (device is null)
            {
                Warn($"voice chat could not open the {what}");
            }

            return device;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Warn("voice chat needs libopenal1: " + e.Message);
            return null;
        }
    }

    private void Warn(string line)
    {
        if (!warned)
        {
            warned = true;
            Log.Warning(line);
        }
    }
}
