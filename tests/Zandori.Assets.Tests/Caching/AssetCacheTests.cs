/*
 * Exercises the asset store's disk cache and its behaviour under threads. Each test gives a store
 * its own temporary folder, then looks at the files below CacheFolder or swaps them before a
 * second store opens the same folder. Further tests cover a folder that cannot be written, warming
 * up, requests made at the same time and blocking getters on a thread with its own context. Time
 * limits turn a hang into a failure.
 */
using System.Collections.Concurrent;
using SkiaSharp;

namespace Zandori.Assets.Tests.Caching;

public sealed class AssetCacheTests
{
    [Fact]
    public void A_second_store_reads_the_cached_file_instead_of_painting_again()
    {
        using var folder = new TempFolder();
        string file;
        using (var first = TestStores.Create(folder.Path))
        {
            first.GetCardPng(3);
            // File names start with the card index in two digits, so card 3 is found as 03-*;
            // Single also proves that just one file was written.
            file = Assert.Single(Directory.GetFiles(first.CacheFolder, "03-*.png", SearchOption.AllDirectories));
            Assert.StartsWith(Path.Combine(folder.Path, "v" + AssetStore.VERSION), file, StringComparison.Ordinal);
        }

        // A different, valid picture in its place proves the next store reads the file.
        var marker = TinyPng();
        File.WriteAllBytes(file, marker);
        using var second = TestStores.Create(folder.Path);

        Assert.Equal(marker, second.GetCardPng(3));
    }

    [Fact]
    public void A_cut_off_cached_file_is_made_again_and_replaced()
    {
        using var folder = new TempFolder();
        byte[] original;
        string file;
        using (var first = TestStores.Create(folder.Path))
        {
            original = first.GetCardPng(5);
            file = Directory.GetFiles(first.CacheFolder, "05-*.png", SearchOption.AllDirectories).Single();
        }

        // Half a PNG still has a valid start, so a check of the first bytes alone would accept it.
        File.WriteAllBytes(file, original.AsSpan(0, original.Length / 2).ToArray());
        using var second = TestStores.Create(folder.Path);

        Assert.Equal(original, second.GetCardPng(5));
        // The repaired picture must also reach the disk, or each later store would have to paint
        // it again.
        Assert.Equal(original, File.ReadAllBytes(file));
    }

    [Fact]
    public async Task Concurrent_requests_for_one_asset_share_one_result()
    {
        using var folder = new TempFolder();
        using var store = TestStores.Create(folder.Path);

        // Sixteen pool tasks ask for card 9 while it may still be in the making.
        var results = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(() => store.GetCardPngAsync(9)))).WaitAsync(TimeSpan.FromSeconds(20));

        // Same compares references: all callers must get one array, not equal copies from separate
        // paintings.
        Assert.All(results, r => Assert.Same(results[0], r));
        // The pattern has no extension, so a leftover temporary file with this prefix would fail
        // the test as well.
        Assert.Single(Directory.GetFiles(store.CacheFolder, "09-*", SearchOption.AllDirectories));
    }

    [Fact]
    public void An_unwritable_cache_folder_still_gives_every_asset_and_warns_once()
    {
        using var folder = new TempFolder();
        // A plain file stands where the cache root should be, so creating folders below it fails
        // whatever rights the user has.
        var blocked = Path.Combine(folder.Path, "file-not-folder");
        File.WriteAllText(blocked, "");
        var warnings = new ConcurrentQueue<string>();
        using var store = TestStores.Create(blocked, warnings);

        using var card = SKBitmap.Decode(store.GetCardPng(0));
        Assert.NotNull(card);
        Assert.True(Zandori.Assets.Audio.WavFile.IsValid(store.GetSoundWav(SoundKind.ChipDrop)));
        // Asked only where espeak is found; otherwise the missing program would add a warning of
        // its own and break the count below.
        if (new Zandori.Assets.Voices.EspeakVoiceSynthesizer().ResolveExecutable() is not null)
        {
            // The voice needs no disk either: it is spoken, not silence.
            Assert.True(store.GetCardVoiceWav(0).Length > Zandori.Assets.Audio.WavFile.Silence(0.4).Length);
        }

        Assert.Single(warnings);
    }

    [Fact]
    public async Task Warm_up_makes_every_asset_ahead_of_need()
    {
        using var folder = new TempFolder();
        // The espeak path does not exist, so the test does not depend on an installed voice
        // program; voices are left out of the counts.
        using var store = TestStores.Create(folder.Path, espeak: Path.Combine(folder.Path, "no-espeak"));

        await store.WarmUpAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(store.CardCount, Directory.GetFiles(Path.Combine(store.CacheFolder, "cards"), "*.png", SearchOption.AllDirectories).Length);
        // Searched without subfolders or a pattern: the sounds folder must directly hold one file
        // per kind and nothing else.
        Assert.Equal(Enum.GetValues<SoundKind>().Length, Directory.GetFiles(Path.Combine(store.CacheFolder, "sounds")).Length);
        Assert.Equal(Enum.GetValues<IconKind>().Length, Directory.GetFiles(Path.Combine(store.CacheFolder, "icons"), "*.png", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void Synchronous_getters_do_not_wait_on_the_calling_threads_own_context()
    {
        using var folder = new TempFolder();
        using var store = TestStores.Create(folder.Path, espeak: Path.Combine(folder.Path, "no-espeak"));
        Exception? failure = null;
        byte[]? card = null;

        // A main thread: its context queues work that only it could run, and it is busy waiting for the asset.
        var main = new Thread(() =>
        {
            // An await that captured this context would post its continuation here, where it is
            // dropped, and the blocked getter would never return.
            SynchronizationContext.SetSynchronizationContext(new NeverRunContext());
            try
            {
                card = store.GetCardPng(1);
                store.GetCardVoiceWav(1);
            }
            catch (Exception e)
            {
                failure = e;
            }
        })
        {
            IsBackground = true, // a deadlocked thread must not keep the test run alive
        };
        main.Start();

        // Join comes before the reads of failure and card: it bounds the wait and makes the
        // thread's writes visible here.
        Assert.True(main.Join(TimeSpan.FromSeconds(20)), "the getter deadlocked");
        Assert.Null(failure);
        Assert.NotNull(card);
    }

    private sealed class NeverRunContext : SynchronizationContext
    {
        /// <summary>
        /// Drops the work instead of queueing it, which to the waiting thread is the same as a
        /// queue it never gets to.
        /// </summary>
        public override void Post(SendOrPostCallback d, object? state)
        {
        }
    }

    /// <summary>
    /// Must be a complete, decodable PNG, since a damaged file would be painted again instead of
    /// returned. Its 2 by 2 size sets it apart from a real card.
    /// </summary>
    private static byte[] TinyPng()
    {
        using var bitmap = new SKBitmap(2, 2);
        bitmap.Erase(SKColors.Magenta);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
