/*
 * Keeps a single token string in a single file. Load, Save and Clear take the same lock, so calls
 * on one instance never interleave; the lock does not reach other instances or processes using the
 * same path. Save fills a sibling file and moves it over the real one, so Load finds either the
 * old token or the new one. Failures that are caught are logged, and the caller goes on without a
 * stored session.
 */
using Zandori.Engine.Logging;

namespace Zandori.Game.Platform;

/// <summary>
/// The refresh token in a file only the user can read (0600), written atomically. Its default place is the user's
/// data folder: <c>$XDG_DATA_HOME/zandori/&lt;profile&gt;/session</c>, else <c>~/.local/share/zandori/&lt;profile&gt;/session</c>.
/// </summary>
public sealed class FileRefreshTokenStore : IRefreshTokenStore
{
    private readonly object gate = new();
    private readonly string path;

    public FileRefreshTokenStore(string path)
    {
        this.path = path;
    }

    /// <summary>The default file of a profile ("default" for the usual player).</summary>
    public static string DefaultPath(string profile = "default")
    {
        // An empty variable counts as unset. With XDG_DATA_HOME=/data, profile "test" gives
        // /data/zandori/test/session.
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
        {
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(dataHome, "zandori", profile, "session");
    }

    public string? Load()
    {
        lock (gate)
        {
            try
            {
                // A missing, empty or blank file gives null, so callers never receive an empty
                // token.
                var text = File.Exists(path) ? File.ReadAllText(path).Trim() : "";
                return text.Length == 0 ? null : text;
            }
            catch (IOException e)
            {
                Log.Warning("Faulted.. reading the stored session: " + e.Message);
                return null;
            }
        }
    }

    public void Save(string refreshToken)
    {
        lock (gate)
        {
            try
            {
                // The path is made absolute first because a bare name such as "session" has an
                // empty directory part, which CreateDirectory rejects.
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                var temp = path + ".tmp";
                // The create mode below applies only when a file is newly created; a leftover temp
                // file would keep its old permissions. Deleting a file that is not there is no
                // error.
                File.Delete(temp);
                var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows())
                {
                    // Setting this property on Windows throws, hence the check.
                    options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                }

                using (var stream = new FileStream(temp, options))
                using (var writer = new StreamWriter(stream))
                {
                    writer.Write(refreshToken);
                    // The writer's buffer must reach the stream before the stream is forced to
                    // disk, and both before the move, so the final name never points at
                    // half-written content.
                    writer.Flush();
                    stream.Flush(flushToDisk: true);
                }

                File.Move(temp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Losing the stored session only costs the next silent sign-in.
                Log.Warning("Faulted.. storing the session: " + e.Message);
            }
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            try
            {
                // A missing file passes silently; a missing folder throws an IOException and is
                // only logged.
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Faulted.. removing the stored session: " + e.Message);
            }
        }
    }
}
