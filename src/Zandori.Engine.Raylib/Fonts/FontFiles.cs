using System.Diagnostics;
using Zandori.Engine.Rendering;

namespace Zandori.Engine.Raylib.Fonts;

/// <summary>
/// Finds the DejaVu Sans files of each face in the system font folders (Debian's fonts-dejavu-core first, then the
/// other usual folders, then fontconfig's <c>fc-match</c>). Nothing is bundled: the fonts come from the installed package.
/// </summary>
public static class FontFiles
{
    private static readonly string[] Folders =
    [
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/share/fonts/truetype",
        "/usr/local/share/fonts",
        "/usr/share/fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts"),
    ];

    /// <summary>The file name of <paramref name="style"/>'s face.</summary>
    public static string FileName(FontStyle style) => style switch
    {
        FontStyle.Bold => "DejaVuSans-Bold.ttf",
        FontStyle.Oblique => "DejaVuSans-Oblique.ttf",
        FontStyle.BoldOblique => "DejaVuSans-BoldOblique.ttf",
        _ => "DejaVuSans.ttf",
    };

    /// <summary>The path of <paramref name="style"/>'s face, or null when no such file is installed.</summary>
    public static string? Find(FontStyle style)
    {
        var name = FileName(style);
        foreach (var folder in Folders)
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return FindWithFontconfig(style, name);
    }

    private static string? FindWithFontconfig(FontStyle style, string name)
    {
        var pattern = style switch
        {
            FontStyle.Bold => "DejaVu Sans:style=Bold",
            FontStyle.Oblique => "DejaVu Sans:style=Oblique",
            FontStyle.BoldOblique => "DejaVu Sans:style=Bold Oblique",
            _ => "DejaVu Sans:style=Book",
        };
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("--format=%{file}");
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process is null)
            {
                return null;
            }

            var path = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return null;
            }

            // fc-match always answers with something; only take the file if it is the face asked for.
            return File.Exists(path) && string.Equals(Path.GetFileName(path), name, StringComparison.OrdinalIgnoreCase) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
