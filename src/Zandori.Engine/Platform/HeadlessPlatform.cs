using System.Numerics;

namespace Zandori.Engine.Platform;

/// <summary>
/// The platform of headless runs: an in-memory clipboard, addresses recorded instead of opened, a file chooser
/// answering what the test queued, files dropped by the test, and folders under a
/// root the caller chooses (a test's temporary directory).
/// </summary>
public sealed class HeadlessPlatform : IPlatform
{
    private readonly List<string> openedAddresses = [];
    private readonly List<string> dropped = [];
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

    /// <summary>What the next file choosers answer, in order (null: cancelled); an empty queue answers cancelled.</summary>
    public Queue<string?> PickedFiles { get; } = new();

    /// <summary>Titles the file chooser was opened with, in order.</summary>
    public List<string> ChooserTitles { get; } = [];

    /// <summary>Drops a file on the window, as a user dragging it there would.</summary>
    public void DropFile(string path) => dropped.Add(path);

    /// <inheritdoc />
    public Task<string?> PickImageFileAsync(string title)
    {
        ChooserTitles.Add(title);
        return Task.FromResult(PickedFiles.Count > 0 ? PickedFiles.Dequeue() : null);
    }

    /// <inheritdoc />
    public IReadOnlyList<string> TakeDroppedFiles()
    {
        var files = dropped.ToArray();
        dropped.Clear();
        return files;
    }

    /// <inheritdoc />
    public void Quit() => QuitRequested = true;

    /// <inheritdoc />
    public string GetClipboardText() => clipboard;

    /// <inheritdoc />
    public void SetClipboardText(string text) => clipboard = text ?? string.Empty;
}
