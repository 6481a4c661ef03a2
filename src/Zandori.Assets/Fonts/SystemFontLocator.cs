/*
 * Turns a font role into the path of an installed font file, or null when the search fails. Find
 * consults a per-role cache and runs Locate on a miss; Locate takes the file name and family from
 * Wanted, tries the folders in order with FindFile, and starts an external process through FcMatch
 * only if no folder had the file. The cache is the one piece of state that changes after
 * construction.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Zandori.Assets.Fonts;

/// <summary>
/// Finds fonts by their well-known file names in the system and user font folders, then asks fontconfig
/// (<c>fc-match</c>) for fonts installed elsewhere. fontconfig always answers with some font, so its answer is
/// accepted only when the file is the family asked for. Results are remembered for the locator's lifetime.
/// </summary>
public sealed class SystemFontLocator : IFontLocator
{
    private static readonly TimeSpan FcMatchTimeout = TimeSpan.FromSeconds(5);

    private readonly IReadOnlyList<string> folders;
    private readonly bool useFontconfig;
    private readonly ConcurrentDictionary<FontRole, string?> found = new();

    /// <summary>Searches the usual Linux font folders and fontconfig.</summary>
    public SystemFontLocator()
        : this(DefaultFolders(), useFontconfig: true)
    {
    }

    /// <summary>Searches only <paramref name="folders"/> (recursively), and fontconfig when asked to.</summary>
    public SystemFontLocator(IReadOnlyList<string> folders, bool useFontconfig)
    {
        this.folders = folders;
        this.useFontconfig = useFontconfig;
    }

    /// <summary>
    /// A null result is cached too, so a font installed later is not seen by this instance. Threads
    /// that miss at the same moment may each run Locate, but all get the one stored value.
    /// </summary>
    public string? Find(FontRole role) => found.GetOrAdd(role, Locate);

    private static IReadOnlyList<string> DefaultFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
        {
            dataHome = Path.Combine(home, ".local", "share");
        }

        // Order matters: the first folder with a match wins, so a user's copy of a font takes
        // precedence over the system's.
        return
        [
            Path.Combine(dataHome, "fonts"),
            Path.Combine(home, ".fonts"),
            "/usr/local/share/fonts",
            "/usr/share/fonts",
        ];
    }

    private static (string FileName, string Family) Wanted(FontRole role) => role switch
    {
        FontRole.Emoji => ("NotoColorEmoji.ttf", "Noto Color Emoji"),
        _ => ("DejaVuSans-Bold.ttf", "DejaVu Sans:style=Bold"),
    };

    private string? Locate(FontRole role)
    {
        var (fileName, family) = Wanted(role);
        foreach (var folder in folders)
        {
            var path = FindFile(folder, fileName);
            if (path is not null)
            {
                return path;
            }
        }

        if (!useFontconfig)
        {
            return null;
        }

        var matched = FcMatch(family);
        // For example, a request for Noto Color Emoji answered with DejaVuSans.ttf fails this
        // comparison and gives null.
        return matched is not null && string.Equals(Path.GetFileName(matched), fileName, StringComparison.OrdinalIgnoreCase)
            ? matched
            : null;
    }

    private static string? FindFile(string folder, string fileName)
    {
        if (!Directory.Exists(folder))
        {
            return null;
        }

        try
        {
            // Setting AttributesToSkip replaces the default, which also skips hidden entries, so
            // fonts below dot-folders are found.
            var options = new EnumerationOptions
            {
                RecurseSubdirectories = true,
                IgnoreInaccessible = true,
                MatchCasing = MatchCasing.CaseInsensitive,
                AttributesToSkip = FileAttributes.System,
            };
            // Sorting makes the choice among several copies independent of the file system's
            // listing order. The enumeration is lazy, so it must be consumed inside the try for
            // the catches to apply.
            return Directory.EnumerateFiles(folder, fileName, options).Order(StringComparer.Ordinal).FirstOrDefault();
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? FcMatch(string pattern)
    {
        var start = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--format=%{file}");
        start.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            // Reading starts before the wait; otherwise a child blocked on a full output pipe
            // could not exit.
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(FcMatchTimeout))
            {
                process.Kill(entireProcessTree: true);
                return null;
            }

            var path = output.GetAwaiter().GetResult().Trim();
            return process.ExitCode == 0 && path.Length > 0 && File.Exists(path) ? path : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // fontconfig is not installed: the folders were all we had.
            return null;
        }
    }
}
