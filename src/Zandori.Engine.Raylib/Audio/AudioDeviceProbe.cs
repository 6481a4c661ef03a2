namespace Zandori.Engine.Raylib.Audio;

/// <summary>
/// Tells, without opening anything, whether a Linux machine can have an audio output at all: a sound server socket
/// (PulseAudio, PipeWire) or an ALSA sound card. Opening the device on a machine with neither only fails after the
/// sound libraries print a screen of errors, so the output stays silent without trying.
/// </summary>
public static class AudioDeviceProbe
{
    /// <summary>False only when it is certain no device can open; true on other systems and whenever in doubt.</summary>
    public static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
        {
            return true;
        }

        try
        {
            const string cards = "/proc/asound/cards";
            return File.Exists(cards) && !File.ReadAllText(cards).Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }
}
