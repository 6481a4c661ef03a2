using System.Security.Cryptography;

namespace Zandori.Tree.Server.Auth;

/// <summary>
/// A secret kept in a file of the data folder that only the server's user can read (0600), generated on first use.
/// The value is never logged.
/// </summary>
public static class SecretFile
{
    private const UnixFileMode OWNER_ONLY = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Reads the secret at <paramref name="path"/>, first writing <paramref name="generate"/>'s value there when absent.</summary>
    public static string ReadOrCreate(string path, Func<string> generate)
    {
        if (File.Exists(path))
        {
            TightenPermissions(path);
            return File.ReadAllText(path).Trim();
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var value = generate();
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OWNER_ONLY;
        }

        try
        {
            using var stream = new FileStream(path, options);
            using var writer = new StreamWriter(stream);
            writer.Write(value);
            writer.Write('\n');
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process created it first: its value wins.
            return File.ReadAllText(path).Trim();
        }

        return value;
    }

    /// <summary>A new random secret of <paramref name="bytes"/> bytes in Base64.</summary>
    public static string NewRandom(int bytes) => Convert.ToBase64String(RandomNumberGenerator.GetBytes(bytes));

    private static void TightenPermissions(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        if ((File.GetUnixFileMode(path) & ~OWNER_ONLY) != 0)
        {
            File.SetUnixFileMode(path, OWNER_ONLY);
        }
    }
}
