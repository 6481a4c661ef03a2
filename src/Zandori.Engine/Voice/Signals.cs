namespace Zandori.Engine.Voice;

/// <summary>Endless sample sequences for a headless microphone.</summary>
public static class Signals
{
    /// <summary>Silence.</summary>
    public static IEnumerable<short> Silence()
    {
        while (true)
        {
            yield return 0;
        }
    }

    /// <summary>A sine tone of <paramref name="frequency"/> Hz at <paramref name="sampleRate"/>, peak <paramref name="amplitude"/>.</summary>
    public static IEnumerable<short> Tone(double frequency, int sampleRate, short amplitude = 8000)
    {
        for (long n = 0; ; n++)
        {
            yield return (short)Math.Round(amplitude * Math.Sin(2 * Math.PI * frequency * n / sampleRate));
        }
    }

    /// <summary>
    /// The samples of a 16-bit PCM WAV file (the first channel, at the file's own rate), repeated without end; silence
    /// when the file is not such a WAV.
    /// </summary>
    public static IEnumerable<short> Wav(byte[] file)
    {
        var samples = WavReader.Mono16(file);
        if (samples.Length == 0)
        {
            return Silence();
        }

        return Loop(samples);
    }

    private static IEnumerable<short> Loop(short[] samples)
    {
        while (true)
        {
            foreach (var s in samples)
            {
                yield return s;
            }
        }
    }
}
