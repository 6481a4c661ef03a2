namespace Zandori.Assets.Audio;

/// <summary>
/// Makes the game's sound effects from sines, harmonics and seeded noise under short envelopes. The output depends only
/// on the kind: the noise comes from our own fixed-seed generator, so the bytes are the same on every run and machine.
/// </summary>
public static class SoundSynthesizer
{
    /// <summary>The sample rate of every synthesized sound.</summary>
    public const int SAMPLE_RATE = 44100;

    /// <summary>The sound as a mono 16-bit WAV file.</summary>
    public static byte[] Render(SoundKind kind) => WavFile.FromSamples(Samples(kind), SAMPLE_RATE);

    /// <summary>The sound's samples in -1..1.</summary>
    public static float[] Samples(SoundKind kind) => kind switch
    {
        SoundKind.ChipDrop => Normalize(ChipDrop(), 0.85f),
        SoundKind.ButtonClick => Normalize(Click(), 0.6f),
        SoundKind.Buenas => Fanfare(),
        SoundKind.CoinJingle => Jingle([1975.5, 2637.0], 0.07, 0.45),
        SoundKind.CountdownTick => Normalize(Tick(), 0.6f),
        SoundKind.NotificationPop => Normalize(Pop(), 0.6f),
        SoundKind.GameStart => GameStart(),
        SoundKind.DailyGift => Jingle([1568.0, 1975.5, 2349.3, 3136.0], 0.08, 0.6),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown sound"),
    };

    private static float[] Buffer(double seconds) => new float[(int)(seconds * SAMPLE_RATE)];

    // A clay bean on cardboard: a thump that falls in pitch under a short, bright burst of noise.
    private static float[] ChipDrop()
    {
        var s = Buffer(0.16);
        var noise = new NoiseSource(17);
        var phase = 0.0;
        var filtered = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (double)SAMPLE_RATE;
            phase += 2 * Math.PI * (150 + (260 * Math.Exp(-t * 40))) / SAMPLE_RATE;
            var body = Math.Sin(phase) * Math.Exp(-t * 32);
            filtered += 0.55 * (noise.Next() - filtered);
            var tap = filtered * Math.Exp(-t * 140);
            s[i] = (float)((0.75 * body) + (0.55 * tap));
        }

        return Fade(s);
    }

    private static float[] Click()
    {
        var s = Buffer(0.05);
        var noise = new NoiseSource(3);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (double)SAMPLE_RATE;
            var tone = Math.Sin(2 * Math.PI * 1800 * t) * Math.Exp(-t * 120);
            s[i] = (float)((0.5 * tone) + (0.25 * noise.Next() * Math.Exp(-t * 400)));
        }

        return Fade(s);
    }

    private static float[] Tick()
    {
        var s = Buffer(0.08);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (double)SAMPLE_RATE;
            s[i] = (float)(0.6 * (Math.Sin(2 * Math.PI * 1046.5 * t) + (0.3 * Math.Sin(2 * Math.PI * 2093 * t))) * Math.Exp(-t * 60));
        }

        return Fade(s);
    }

    // A bubble: a sine whose pitch rises quickly, with a soft attack.
    private static float[] Pop()
    {
        var s = Buffer(0.14);
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (double)SAMPLE_RATE;
            phase += 2 * Math.PI * (420 + (900 * (1 - Math.Exp(-t * 30)))) / SAMPLE_RATE;
            var envelope = Math.Min(1, t / 0.006) * Math.Exp(-t * 28);
            s[i] = (float)(0.6 * Math.Sin(phase) * envelope);
        }

        return Fade(s);
    }

    // Bell-like partials for each note in turn: coins clinking.
    private static float[] Jingle(double[] notes, double step, double ring)
    {
        var s = Buffer((step * notes.Length) + ring);
        for (var n = 0; n < notes.Length; n++)
        {
            var start = (int)(n * step * SAMPLE_RATE);
            for (var i = start; i < s.Length; i++)
            {
                var t = (i - start) / (double)SAMPLE_RATE;
                var decay = Math.Exp(-t * 9);
                var v = Math.Sin(2 * Math.PI * notes[n] * t)
                    + (0.45 * Math.Sin(2 * Math.PI * notes[n] * 2.76 * t) * Math.Exp(-t * 20))
                    + (0.2 * Math.Sin(2 * Math.PI * notes[n] * 5.4 * t) * Math.Exp(-t * 35));
                s[i] += (float)(0.3 * v * decay * Math.Min(1, t / 0.002));
            }
        }

        return Normalize(Fade(s), 0.8f);
    }

    // "¡Buenas!": a brass-like rising arpeggio (G, C, E, G) and a held, slightly vibrating final chord.
    private static float[] Fanfare()
    {
        double[] notes = [392.0, 523.25, 659.25, 783.99];
        const double step = 0.12;
        var s = Buffer(1.5);
        for (var n = 0; n < notes.Length; n++)
        {
            var start = n * step;
            var end = n == notes.Length - 1 ? 1.5 : start + step + 0.9;
            Brass(s, notes[n], start, end, n == notes.Length - 1 ? 1.0 : 0.6);
        }

        Brass(s, 523.25, 0.48, 1.5, 0.45);
        Brass(s, 659.25, 0.48, 1.5, 0.35);
        return Normalize(Fade(s), 0.85f);
    }

    // A rising two-note call that says "a game begins".
    private static float[] GameStart()
    {
        var s = Buffer(0.9);
        Brass(s, 523.25, 0.0, 0.35, 0.8);
        Brass(s, 783.99, 0.18, 0.9, 1.0);
        return Normalize(Fade(s), 0.8f);
    }

    private static void Brass(float[] s, double frequency, double start, double end, double gain)
    {
        var first = (int)(start * SAMPLE_RATE);
        var last = Math.Min(s.Length, (int)(end * SAMPLE_RATE));
        var length = (last - first) / (double)SAMPLE_RATE;
        for (var i = first; i < last; i++)
        {
            var t = (i - first) / (double)SAMPLE_RATE;
            var attack = Math.Min(1, t / 0.025);
            var release = Math.Min(1, (length - t) / 0.12);
            var vibrato = 1 + (0.004 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.3));
            var f = frequency * vibrato;
            var v = 0.0;
            for (var h = 1; h <= 6; h++)
            {
                v += Math.Sin(2 * Math.PI * f * h * t) / (h * (h > 1 ? 1.3 : 1));
            }

            s[i] += (float)(gain * 0.25 * v * attack * Math.Max(0, release) * (0.85 + (0.15 * Math.Exp(-t * 3))));
        }
    }

    // A few milliseconds of fade at both ends so no sound starts or stops with a click.
    private static float[] Fade(float[] s)
    {
        var n = Math.Min(s.Length / 2, SAMPLE_RATE / 500);
        for (var i = 0; i < n; i++)
        {
            var g = i / (float)n;
            s[s.Length - 1 - i] *= g;
            if (i < n / 4)
            {
                s[i] *= i / (float)(n / 4);
            }
        }

        return s;
    }

    private static float[] Normalize(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s)
        {
            max = Math.Max(max, Math.Abs(v));
        }

        if (max > 0)
        {
            var g = peak / max;
            for (var i = 0; i < s.Length; i++)
            {
                s[i] *= g;
            }
        }

        return s;
    }
}
