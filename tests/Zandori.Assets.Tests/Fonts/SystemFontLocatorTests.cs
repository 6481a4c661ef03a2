/*
 * Checks the font search on temporary folders, with fontconfig switched off so that fonts
 * installed on the machine cannot change the result.
 */
using Zandori.Assets.Fonts;

namespace Zandori.Assets.Tests.Fonts;

public sealed class SystemFontLocatorTests
{
    [Fact]
    public void Fonts_are_found_by_file_name_in_nested_folders_and_missing_ones_are_null()
    {
        using var folder = new TempFolder();
        var nested = Path.Combine(folder.Path, "truetype", "noto");
        Directory.CreateDirectory(nested);
        File.WriteAllBytes(Path.Combine(nested, "NotoColorEmoji.ttf"), [0]);

        // The absent folder comes first on purpose: it must be passed over without an error or an
        // end to the search.
        var locator = new SystemFontLocator([Path.Combine(folder.Path, "absent"), folder.Path], useFontconfig: false);

        Assert.Equal(Path.Combine(nested, "NotoColorEmoji.ttf"), locator.Find(FontRole.Emoji));
        Assert.Null(locator.Find(FontRole.Bold));
    }

    [Fact]
    public void A_font_file_skia_cannot_read_counts_as_missing()
    {
        using var folder = new TempFolder();
        // The locator goes by name and finds this file; loading it then fails, and FontSet must
        // clear the path along with the typeface.
        File.WriteAllText(Path.Combine(folder.Path, "NotoColorEmoji.ttf"), "not a font");

        using var fonts = FontSet.Load(new SystemFontLocator([folder.Path], useFontconfig: false));

        Assert.Null(fonts.Emoji);
        Assert.Null(fonts.EmojiPath);
    }
}
