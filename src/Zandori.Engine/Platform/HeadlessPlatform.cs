using System.Numerics;

namespace Zandori.Engine.Platform;

/// <summary>
/// The platform of headless runs: an in-memory clipboard, addresses recorded instead of opened, and folders under a
/// root the caller chooses (a test's temporary directory).
/// </summary>
public sealed class HeadlessPlatform : IPlatform
{
    private readonly List<string> openedAddresses = [];
    private string clipboard = string.Empty;

    /// <summary>A platform whose folders live under <paramref name="rootFolder"/> (data/, config/, cache/).</summary>
    public HeadlessPlatform(string rootFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootFolder);
        UserDataFolder = Path.Combine(rootFolder, "data");
        ConfigFolder = Path.Combine(rootFolder, "config");
        CacheFolder = Path.Combine(rootFolder, "cache");
    }

    /// <summary>Addresses passed to <see cref="OpenAddress"/>, in order.</summary>
    public IReadOnlyList<string> OpenedAddresses => openedAddresses;

    /// <inheritdoc />
    public bool QuitRequested { get; private set; }

    /// <inheritdoc />
    public float KeyboardHeight => 0;

    /// <inheritdoc />
    public string UserDataFolder { get; }

    /// <inheritdoc />
    public string ConfigFolder { get; }

    /// <inheritdoc />
    public string CacheFolder { get; }

    /// <inheritdoc />
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <inheritdoc />
    public bool OpenAddress(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        openedAddresses.Add(address);
        return true;
    }

    /// <inheritdoc />
    public void Quit() => QuitRequested = true;

    /// <inheritdoc />
    public string GetClipboardText() => clipboard;

    /// <inheritdoc />
    public void SetClipboardText(string text) => clipboard = text ?? string.Empty;
}
