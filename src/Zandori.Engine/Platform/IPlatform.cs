using System.Numerics;

namespace Zandori.Engine.Platform;

/// <summary>
/// The services of the device the game runs on. Desktop: the system opener, process exit, the window's clipboard,
/// XDG folders, the file chooser and files dropped on the window. Headless: <see cref="HeadlessPlatform"/>. Main thread only unless a member says otherwise.
/// </summary>
public interface IPlatform
{
    /// <summary>Opens an address (web page, mail link) with the system's opener. Returns false when it could not be started.</summary>
    bool OpenAddress(string address);

    /// <summary>Asks the host to end after the current frame.</summary>
    void Quit();

    /// <summary>True once <see cref="Quit"/> was called.</summary>
    bool QuitRequested { get; }

    /// <summary>The clipboard's text, or "" when it holds none.</summary>
    string GetClipboardText();

    /// <summary>Puts text on the clipboard.</summary>
    void SetClipboardText(string text);

    /// <summary>Height of the on-screen keyboard in canvas units; 0 on the desktop.</summary>
    float KeyboardHeight { get; }

    /// <summary>Folder for the user's lasting data (may not exist yet; whoever writes there creates it). Thread-safe.</summary>
    string UserDataFolder { get; }

    /// <summary>Folder for the user's settings (may not exist yet; whoever writes there creates it). Thread-safe.</summary>
    string ConfigFolder { get; }

    /// <summary>Folder for regenerable files such as generated card pictures (may not exist yet; whoever writes there creates it). Thread-safe.</summary>
    string CacheFolder { get; }

    /// <summary>The window's drawable size in screen pixels (the canvas is letterboxed into it).</summary>
    Vector2 ScreenSize { get; }

    /// <summary>
    /// Lets the user pick one picture file with the system's chooser titled <paramref name="title"/>. Completes with its
    /// path, or null when cancelled or when no chooser is available; completes on any thread.
    /// </summary>
    Task<string?> PickImageFileAsync(string title);

    /// <summary>Files dropped on the window since the last call, oldest first (empty when none).</summary>
    IReadOnlyList<string> TakeDroppedFiles();
}
