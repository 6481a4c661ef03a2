using System.Diagnostics;
using System.Numerics;
using Zandori.Engine.Logging;
using Zandori.Engine.Platform;
using Zandori.Engine.Raylib.Window;
using static Raylib_cs.Raylib;

namespace Zandori.Engine.Raylib.Platform;

/// <summary>
/// The desktop as the game's platform: the window's clipboard, the system opener (<c>xdg-open</c>) for web and mail
/// addresses, the file chooser (<c>zenity</c>), files dropped on the window, and the user's XDG folders (one subfolder per profile, so two local clients keep separate data).
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    private const string AppFolder = "zandori";

    private readonly RaylibWindow window;
    private readonly string userDataFolder;
    private readonly string configFolder;
    private readonly string cacheFolder;

    /// <summary>
    /// A platform over <paramref name="window"/>. <paramref name="profile"/> names a separate set of folders
    /// (null or empty for the default one); it is reduced to letters, digits, '-' and '_'.
    /// </summary>
    public DesktopPlatform(RaylibWindow window, string? profile = null)
    {
        this.window = window ?? throw new ArgumentNullException(nameof(window));
        var sub = ProfileFolder(profile);
        userDataFolder = UserDataFolderOf(profile);
        configFolder = Path.Combine(XdgFolder("XDG_CONFIG_HOME", ".config"), AppFolder, sub);
        cacheFolder = Path.Combine(XdgFolder("XDG_CACHE_HOME", ".cache"), AppFolder, sub);
    }

    /// <inheritdoc />
    public bool QuitRequested { get; private set; }

    /// <summary>The <see cref="UserDataFolder"/> a platform for <paramref name="profile"/> has (not created), before any window opens.</summary>
    public static string UserDataFolderOf(string? profile) =>
        Path.Combine(XdgFolder("XDG_DATA_HOME", ".local/share"), AppFolder, ProfileFolder(profile));

    /// <inheritdoc />
    public float KeyboardHeight => 0;

    /// <inheritdoc />
    public string UserDataFolder => Created(userDataFolder);

    /// <inheritdoc />
    public string ConfigFolder => Created(configFolder);

    /// <inheritdoc />
    public string CacheFolder => Created(cacheFolder);

    /// <inheritdoc />
    public Vector2 ScreenSize => window.ScreenSize;

    /// <summary>
    /// Opens a web (http, https) or mail (mailto) address with the system opener. Other schemes — local files,
    /// launchers, custom handlers — are refused: addresses come from the network and must not start programs.
    /// </summary>
    public bool OpenAddress(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto))
        {
            Log.Warning($"DesktopPlatform: refused to open '{address}' (only http, https and mailto addresses open)");
            return false;
        }

        try
        {
            var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            info.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(info);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"DesktopPlatform: could not start xdg-open: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The desktop's file chooser (zenity) filtered to pictures; null when cancelled, when zenity is missing (logged)
    /// or after two minutes without an answer (the chooser is closed then), so the game never waits forever.
    /// </summary>
    public Task<string?> PickImageFileAsync(string title) => Task.Run(async () =>
    {
        var info = new ProcessStartInfo("zenity") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "--file-selection", "--title=" + title, "--file-filter=Imágenes | *.png *.PNG *.jpg *.JPG *.jpeg *.JPEG *.webp *.WEBP" })
        {
            info.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(info);
            if (process is null)
            {
                return null;
            }

            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            var output = process.StandardOutput.ReadToEndAsync(timeout.Token);
            try
            {
                await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                process.Kill();
                return null;
            }

            var path = (await output.ConfigureAwait(false)).Trim();
            return process.ExitCode == 0 && path.Length > 0 ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"DesktopPlatform: no file chooser (zenity): {e.Message}");
            return null;
        }
    });

    /// <inheritdoc />
    public IReadOnlyList<string> TakeDroppedFiles() => IsFileDropped() ? GetDroppedFiles() : [];

    /// <inheritdoc />
    public void Quit() => QuitRequested = true;

    /// <inheritdoc />
    public string GetClipboardText() => GetClipboardText_() ?? string.Empty;

    /// <inheritdoc />
    public void SetClipboardText(string text) => Raylib_cs.Raylib.SetClipboardText(text ?? string.Empty);

    // Directory creation is idempotent and safe from any thread, so the folders are made on every read.
    private static string Created(string folder)
    {
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static string XdgFolder(string variable, string fallbackUnderHome)
    {
        var value = Environment.GetEnvironmentVariable(variable);

        // The XDG rules ignore relative paths in these variables.
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value))
        {
            return value;
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallbackUnderHome);
    }

    private static string ProfileFolder(string? profile)
    {
        if (string.IsNullOrWhiteSpace(profile))
        {
            return "default";
        }

        var safe = new string([.. profile.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')]);
        return safe.Length == 0 ? "default" : "profile-" + safe;
    }
}
