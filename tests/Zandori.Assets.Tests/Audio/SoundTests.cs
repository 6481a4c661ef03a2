/*
 * Checks the synthesized sounds sample by sample and the WAV helper on whole, damaged and streamed
 * files. The helper's cases all start from a short generated silence, so they need no sound files.
 */
using Zandori.Assets.Audio;

namespace Zandori.Assets.Tests.Audio;

public sealed class SoundTests
{
    public static TheoryData<SoundKind> Kinds() => new(Enum.GetValues<SoundKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_sound_is_a_short_audible_wav_without_clipping(SoundKind kind)
    {
        var samples = SoundSynthesizer.Samples(kind);
        var seconds = samples.Length / (double)SoundSynthesizer.SAMPLE_RATE;
        var peak = samples.Max(Math.Abs);

        Assert.InRange(seconds, 0.03, 2.0);
        Assert.InRange(peak, 0.2f, 1.0f);
        // A last sample far from zero would jump to silence when playback stops, which is heard as
        // a click.
        Assert.True(Math.Abs(samples[^1]) < 0.01f, "ends with a click");
        Assert.True(WavFile.IsValid(SoundSynthesizer.Render(kind)));
    }

    [Fact]
    public void Wav_check_accepts_whole_files_and_rejects_cut_or_foreign_ones()
    {
        var wav = WavFile.Silence(0.1);
        Assert.True(WavFile.TryGetDataLength(wav, out var data));
        // 0.1 seconds at 22050 samples a second is 2205 samples of two bytes each, 4410 bytes.
        Assert.Equal(2205 * 2, data);

        Assert.False(WavFile.IsValid(wav.AsSpan(0, wav.Length - 10)));
        Assert.False(WavFile.IsValid([.. "RIFX"u8, .. wav.AsSpan(4)]));
        Assert.False(WavFile.IsValid([.. wav, 0, 0]));
        Assert.False(WavFile.IsValid([]));
    }

    [Fact]
    public void A_streamed_wav_gets_its_real_sizes()
    {
        var wav = WavFile.Silence(0.1);
        var streamed = (byte[])wav.Clone();
        // Offsets 4 and 40 hold the RIFF and data sizes; both now claim far more bytes than the
        // array has.
        BitConverter.GetBytes(0x7FFFF000).CopyTo(streamed, 4);
        BitConverter.GetBytes(0x7FFFF000).CopyTo(streamed, 40);
        Assert.False(WavFile.IsValid(streamed));

        Assert.Equal(wav, WavFile.WithStreamedSizesFixed(streamed));
        // A file with correct sizes comes back as the same array, not a copy.
        Assert.Same(wav, WavFile.WithStreamedSizesFixed(wav));
    }
}
