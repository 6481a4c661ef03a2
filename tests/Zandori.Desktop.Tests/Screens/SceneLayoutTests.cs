using System.Text;
using Zandori.Desktop.Scenes;
using Zandori.Engine.Raylib.Fonts;
using Zandori.Engine.UI;

namespace Zandori.Desktop.Tests.Screens;

/// <summary>
/// Every screen of the catalogue, as the player sees it: no text runs out of its box, nothing is drawn past its
/// parent unless it says so (<see cref="Overhang"/>), and every character shown is drawn from the font, not as the
/// placeholder box (the hostile screens show other players' scripts no face has, on purpose).
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class SceneLayoutTests
{
    /// <summary>
    /// Screens with faults their owners are still mending; each leaves this list when its screen passes. Their
    /// findings are still computed (a crash would fail), only not asserted.
    /// </summary>
    private static readonly HashSet<string> BeingMended = new(StringComparer.Ordinal)
    {
    };

    public static TheoryData<string> Scenes => [.. SceneCatalog.Names];

    [WindowTheory]
    [MemberData(nameof(Scenes))]
    public void Nothing_overflows_leaves_its_parent_or_lacks_a_glyph(string sceneName)
    {
        ScreenRun.Look(sceneName, host =>
        {
            var findings = LayoutAudit.Inspect(host.Scene);
            if (!BeingMended.Contains(sceneName))
            {
                Assert.True(findings.Count == 0, $"{sceneName}:\n" + string.Join('\n', findings));
            }

            if (!sceneName.StartsWith("hostile-", StringComparison.Ordinal))
            {
                var missing = MissingGlyphs(host.Device.Fonts, LayoutAudit.VisibleTexts(host.Scene));
                Assert.True(missing.Count == 0, $"{sceneName}, drawn as the placeholder box:\n" + string.Join('\n', missing));
            }
        });
    }

    private static SortedSet<string> MissingGlyphs(FontCache fonts, List<Text> texts)
    {
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var text in texts)
        {
            foreach (var run in text.Runs)
            {
                foreach (var rune in run.Text.EnumerateRunes())
                {
                    if (!Rune.IsWhiteSpace(rune) && !Rune.IsControl(rune) && !fonts.Draws(run.Style, rune.Value))
                    {
                        missing.Add($"U+{rune.Value:X4} {rune} ({run.Style}) in {LayoutAudit.PathOf(text.Node)} \"{TextCut.Line(text.Content, 60)}\"");
                    }
                }
            }
        }

        return missing;
    }
}
