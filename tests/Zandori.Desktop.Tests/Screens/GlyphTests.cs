using System.Text;
using Zandori.Engine.Raylib.Fonts;
using Zandori.Engine.Rendering;

namespace Zandori.Desktop.Tests.Screens;

/// <summary>
/// Every character the game writes itself is drawn from the font, never as the placeholder box: the string and
/// character literals of the game, the engine and the scripted screens, in every face a text can take. The screens'
/// own check (<see cref="SceneLayoutTests"/>) adds what they show with sample data filled in.
/// </summary>
public sealed class GlyphTests
{
    private static readonly string[] Sources = ["src/Zandori.Game", "src/Zandori.Engine", "src/Zandori.Desktop/Scenes"];

    // What a hostile player writes (scripts no face has, on purpose) is not the game's own text.
    private static readonly string[] NotShownAsText = ["HostileValues.cs"];

    [Fact]
    public void Every_character_of_the_games_own_strings_is_in_every_face()
    {
        var faces = Enum.GetValues<FontStyle>().ToDictionary(style => style, style =>
        {
            var path = FontFiles.Find(style);
            Assert.True(path is not null, $"{FontFiles.FileName(style)} is not installed (fonts-dejavu-core)");
            return FontCharacterMap.Read(File.ReadAllBytes(path));
        });

        var missing = new SortedSet<string>(StringComparer.Ordinal);
        var characters = 0;
        foreach (var file in Sources.SelectMany(folder => Directory.EnumerateFiles(Path.Combine(Repository.Root, folder), "*.cs", SearchOption.AllDirectories)))
        {
            if (NotShownAsText.Contains(Path.GetFileName(file)) || file.Contains("/obj/", StringComparison.Ordinal) || file.Contains("/bin/", StringComparison.Ordinal))
            {
                continue;
            }

            foreach (var literal in SourceStrings.Read(File.ReadAllText(file)))
            {
                foreach (var rune in literal.EnumerateRunes())
                {
                    characters++;
                    foreach (var (style, map) in faces)
                    {
                        if (Shown(rune) && !map.Contains(rune.Value))
                        {
                            missing.Add($"U+{rune.Value:X4} {rune} ({style}) in {Path.GetRelativePath(Repository.Root, file)}");
                        }
                    }
                }
            }
        }

        Assert.True(characters > 10_000, $"only {characters} characters of literals were read");
        Assert.True(missing.Count == 0, "drawn as the placeholder box:\n" + string.Join('\n', missing));
    }

    [Theory]
    [InlineData("var a = \"Sala\"; // no \"comentario\" ★\nvar b = 'é';", new[] { "Sala", "é" })]
    [InlineData("$\"{(x ? \"sí\" : \"no\")} · {n:N0}\" /* ★ */", new[] { "sí", "no", " · " })]
    [InlineData("@\"dijo \"\"¡hola!\"\"\" + \"\\u2605\\n\"", new[] { "dijo \"¡hola!\"", "★\n" })]
    [InlineData("$$\"\"\"\n  {\"x\": {{n}}} ñ\n  \"\"\" + \"z\"", new[] { "\n  {\"x\": {{n}}} ñ\n  ", "z" })]
    public void Literals_are_read_as_the_compiler_reads_them(string code, string[] literals) =>
        Assert.Equal(literals, SourceStrings.Read(code));

    // Spaces and controls draw nothing; pictographs are drawn as pictures from the colour emoji font (cards,
    // reactions), never through a text.
    private static bool Shown(Rune rune) => rune.Value >= 0x80 && rune.Value < 0x1F000 && !Rune.IsControl(rune) && rune.Value != 0xFE0F;
}
