/*
 * Checks the spoken card names, from the store's cached voices down to the synthesizer that runs
 * espeak. HasSound tells speech from the silence that takes its place when the program is missing.
 * Other tests cover the whole deck requested at once and texts that would do harm if a shell or
 * the option parser read them.
 */
using System.Collections.Concurrent;
using Zandori.Assets.Audio;

namespace Zandori.Assets.Tests.Voices;

public sealed class CardVoiceTests
{
    [EspeakFact]
    public async Task Card_voice_is_a_spoken_wav_kept_in_the_cache()
    {
        using var folder = new TempFolder();
        var warnings = new ConcurrentQueue<string>();
        using var store = TestStores.Create(folder.Path, warnings);

        var wav = await store.GetCardVoiceWavAsync(0).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.True(WavFile.TryGetDataLength(wav, out var data));
        // 5512 bytes are about an eighth of a second of 16-bit mono at 22050 samples a second.
        Assert.True(data > 22050 / 4, $"only {data} bytes of samples");
        Assert.True(HasSound(wav), "the voice is silent");
        Assert.Empty(warnings);
        Assert.Single(Directory.GetFiles(store.CacheFolder, "00-*.wav", SearchOption.AllDirectories));
    }

    [EspeakFact]
    public async Task Voices_of_the_whole_deck_are_made_in_parallel_and_differ()
    {
        using var folder = new TempFolder();
        using var store = TestStores.Create(folder.Path);

        // WhenAll starts the requests for all cards before waiting, and the limit of 60 seconds
        // covers the deck as a whole.
        var voices = await Task.WhenAll(Enumerable.Range(0, store.CardCount).Select(store.GetCardVoiceWavAsync)).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.All(voices, v => Assert.True(HasSound(v)));
        Assert.Equal(store.CardCount, voices.Select(v => Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(v))).Distinct().Count());
    }

    [Fact]
    public void Without_espeak_voices_are_short_silences_with_one_warning_and_nothing_cached()
    {
        using var folder = new TempFolder();
        var warnings = new ConcurrentQueue<string>();
        // The path lies in a fresh, empty folder, so the program is missing even where espeak is
        // installed.
        using var store = TestStores.Create(folder.Path, warnings, espeak: Path.Combine(folder.Path, "no-such-espeak-ng"));

        var first = store.GetCardVoiceWav(0);
        var second = store.GetCardVoiceWav(1);

        Assert.True(WavFile.TryGetDataLength(first, out var data) && data > 0);
        Assert.False(HasSound(first));
        Assert.True(WavFile.IsValid(second));
        Assert.Single(warnings);
        Assert.Contains("espeak-ng", warnings.Single(), StringComparison.Ordinal);
        // The folder is tested first because GetFiles throws when it does not exist. A stored
        // silence would keep the card mute after espeak was installed.
        Assert.False(Directory.Exists(Path.Combine(store.CacheFolder, "voices"))
            && Directory.GetFiles(Path.Combine(store.CacheFolder, "voices"), "*.wav", SearchOption.AllDirectories).Length > 0);
    }

    [EspeakFact]
    public async Task A_text_with_shell_characters_or_options_is_spoken_as_text_never_obeyed()
    {
        using var folder = new TempFolder();
        var marker = Path.Combine(folder.Path, "ran");
        var synthesizer = new Zandori.Assets.Voices.EspeakVoiceSynthesizer();

        // A shell would run touch and create the marker file; espeak itself would create it in the
        // next call if it took -w as its option for an output file.
        var shell = await synthesizer.SpeakAsync($"hola; touch {marker} $(touch {marker})").WaitAsync(TimeSpan.FromSeconds(20));
        var option = await synthesizer.SpeakAsync($"-w {marker}").WaitAsync(TimeSpan.FromSeconds(20));

        Assert.NotNull(shell.Wav);
        Assert.NotNull(option.Wav);
        Assert.False(File.Exists(marker));
    }

    /// <summary>
    /// Starts after the 44-byte header and reads 16-bit samples until one exceeds 500 in size, so
    /// faint noise still counts as silence. The loop condition leaves out an odd last byte, and an
    /// array no longer than the header gives false.
    /// </summary>
    private static bool HasSound(byte[] wav)
    {
        for (var i = 44; i + 1 < wav.Length; i += 2)
        {
            if (Math.Abs(BitConverter.ToInt16(wav, i)) > 500)
            {
                return true;
            }
        }

        return false;
    }
}
