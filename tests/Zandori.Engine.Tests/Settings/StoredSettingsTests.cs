/*
 * Checks that integer and string settings survive being saved and reloaded, and that bad files or
 * failed writes are logged instead of thrown. A second StoredSettings over the same folder stands
 * for a restart, since it knows only what reached the disk. Loading happens in the constructor, so
 * tests that expect load warnings start the log capture first.
 */
using Zandori.Engine.Logging;
using Zandori.Engine.Settings;

namespace Zandori.Engine.Tests.Settings;

public sealed class StoredSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test, so every test gets its own folder.
    /// Nothing creates it here, which is why Dispose first checks that it exists.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zandori-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Values_survive_a_restart()
    {
        // The folder does not exist yet, so Save has to create the whole path.
        var settings = new StoredSettings(Path.Combine(folder, "not-yet-there"));
        settings.SetInt("PlayedGames", 3);
        settings.SetString("lastGlobalChatMessage", "-Nx1 \"ñandú\"");
        settings.SetInt("gone", 1);
        settings.DeleteKey("gone");
        Assert.True(settings.Save());

        var restarted = new StoredSettings(Path.Combine(folder, "not-yet-there"));

        Assert.Equal(3, restarted.GetInt("PlayedGames"));
        Assert.Equal("-Nx1 \"ñandú\"", restarted.GetString("lastGlobalChatMessage"));
        Assert.False(restarted.HasKey("gone"));
        Assert.Equal(7, restarted.GetInt("gone", 7));
        Assert.Empty(Directory.GetFiles(Path.Combine(folder, "not-yet-there"), "*.tmp"));
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk()
    {
        var settings = new StoredSettings(folder);
        settings.SetInt("BuenasShownTimes", 2);

        Assert.False(new StoredSettings(folder).HasKey("BuenasShownTimes"));
    }

    [Fact]
    public void A_key_holds_one_value_of_either_kind()
    {
        var settings = new StoredSettings(folder);
        settings.SetString("k", "text");
        // The integer replaces the string under the same key, so a string read now falls back to
        // its default.
        settings.SetInt("k", 5);

        Assert.Equal(5, settings.GetInt("k"));
        Assert.Equal("fallback", settings.GetString("k", "fallback"));
    }

    /// <summary>
    /// Three ways to be unreadable: an object cut off early, valid JSON whose root is not an
    /// object, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"PlayedGames\": 3,")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_logs_a_warning_and_starts_empty(string content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, StoredSettings.DefaultFileName), content);
        using var log = LogCapture.Start();

        var settings = new StoredSettings(folder);

        Assert.False(settings.HasKey("PlayedGames"));
        Assert.True(log.Contains(LogLevel.Warning, "corrupt"), string.Join('\n', log.Lines));

        // The next save repairs the file.
        settings.SetInt("PlayedGames", 1);
        Assert.True(settings.Save());
        Assert.Equal(1, new StoredSettings(folder).GetInt("PlayedGames"));
    }

    [Fact]
    public void Values_of_other_kinds_are_skipped_with_a_warning_and_the_rest_is_kept()
    {
        Directory.CreateDirectory(folder);
        // 1.5 is a number but not an integer, so a is skipped; b appears twice and the later
        // value, 4, wins.
        File.WriteAllText(Path.Combine(folder, StoredSettings.DefaultFileName), "{\"a\":1.5,\"b\":2,\"c\":true,\"b\":4}");
        using var log = LogCapture.Start();

        var settings = new StoredSettings(folder);

        Assert.False(settings.HasKey("a"));
        Assert.Equal(4, settings.GetInt("b"));
        Assert.True(log.Contains(LogLevel.Warning, "\"c\""));
    }

    [Fact]
    public void A_save_that_cannot_write_returns_false_and_keeps_the_values()
    {
        Directory.CreateDirectory(folder);
        // A path below a regular file cannot become a directory, so the save fails without any
        // change to permissions.
        var blocker = Path.Combine(folder, "a-file");
        File.WriteAllText(blocker, "");
        var settings = new StoredSettings(Path.Combine(blocker, "sub"));
        settings.SetInt("PlayedGames", 2);
        using var log = LogCapture.Start();

        Assert.False(settings.Save());

        Assert.Equal(2, settings.GetInt("PlayedGames"));
        Assert.True(log.Contains(LogLevel.Error, "could not save"));
    }

    [Fact]
    public void Concurrent_saves_all_succeed()
    {
        var settings = new StoredSettings(folder);
        var results = new bool[8];
        Parallel.For(0, results.Length, i =>
        {
            settings.SetInt("k" + i, i);
            results[i] = settings.Save();
        });

        Assert.All(results, Assert.True);
        // A save holding an older snapshot must not land last, or k7 could be missing although its
        // own save returned true.
        Assert.Equal(7, new StoredSettings(folder).GetInt("k7"));
    }
}
