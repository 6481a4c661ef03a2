/*
 * Builds a small throwaway source tree, applies one change after another to it, and checks after
 * each whether the build stamp moved. The test method holds the cases, and each pairs a change
 * with whether the stamp must differ. Stamp runs the shell function taken from the copy of the
 * zandori script in that tree, so the test exercises the script's own logic and needs bash and
 * sed. RepositoryRoot finds the script to copy, and Write creates or overwrites the tree's files.
 */
using System.Diagnostics;

namespace Zandori.Architecture.Tests;

/// <summary>
/// <c>./zandori play</c> skips the build when its inputs' stamp is unchanged, so the stamp must change with every
/// change a build would see, and only with those.
/// </summary>
public sealed class BuildStampTests
{
    [Fact]
    public void The_stamp_changes_with_sources_projects_and_props_and_not_with_outputs_docs_or_times()
    {
        var tree = Directory.CreateTempSubdirectory("zandori-stamp-").FullName;
        try
        {
            // Stamp reads the script by relative name with the tree as working directory, so the
            // copy must be in place before the first stamp.
            File.Copy(Path.Combine(RepositoryRoot(), "zandori"), Path.Combine(tree, "zandori"));
            Write(tree, "Directory.Build.props", "<Project />");
            Write(tree, "Zandori.slnx", "<Solution />");
            Write(tree, "src/Game/Game.csproj", "<Project />");
            Write(tree, "src/Game/Table.cs", "class Table { }");
            Write(tree, "src/Game/obj/project.assets.json", "{}");
            Write(tree, "tests/Game.Tests/TableTests.cs", "class TableTests { }");
            var stamp = Stamp(tree);

            (string Change, Action Apply, bool Rebuilds)[] cases =
            [
                ("a source touched", () => File.SetLastWriteTimeUtc(Path.Combine(tree, "src/Game/Table.cs"), DateTime.UtcNow.AddMinutes(5)), false),
                ("an output changed", () => Write(tree, "src/Game/obj/project.assets.json", "{ \"x\": 1 }"), false),
                ("a built file changed", () => Write(tree, "src/Game/bin/Release/Game.dll", "MZ"), false),
                ("a doc changed", () => Write(tree, "src/Game/GAME.md", "# Game"), false),
                ("a source edited", () => Write(tree, "src/Game/Table.cs", "class Table { int x; }"), true),
                ("a test added", () => Write(tree, "tests/Game.Tests/MoreTests.cs", "class MoreTests { }"), true),
                ("a source deleted", () => File.Delete(Path.Combine(tree, "tests/Game.Tests/MoreTests.cs")), true),
                ("a project edited", () => Write(tree, "src/Game/Game.csproj", "<Project Sdk=\"x\" />"), true),
                ("packages props added", () => Write(tree, "Directory.Packages.props", "<Project />"), true),
                ("a source renamed", () => File.Move(Path.Combine(tree, "src/Game/Table.cs"), Path.Combine(tree, "src/Game/Board.cs")), true),
            ];
            foreach (var (change, apply, rebuilds) in cases)
            {
                apply();
                var next = Stamp(tree);
                Assert.True(rebuilds == (next != stamp), $"{change}: the stamp {(rebuilds ? "did not change" : "changed")}");
                // Each result becomes the next baseline, so a case is judged only by its own
                // change.
                stamp = next;
            }
        }
        finally
        {
            Directory.Delete(tree, recursive: true);
        }
    }

    private static void Write(string tree, string path, string text)
    {
        var full = Path.Combine(tree, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    // The script's own stamp function, run in the tree as the script runs it (strict mode, the release configuration).
    private static string Stamp(string tree)
    {
        var start = new ProcessStartInfo("bash") { WorkingDirectory = tree, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-c");
        // The sed range prints from the line opening inputs_stamp to the next line that starts
        // with a closing brace, and eval defines just that function without running the rest of
        // the script. An indented closing brace does not end the range.
        start.ArgumentList.Add("set -euo pipefail; CONFIG=Release; eval \"$(sed -n '/^inputs_stamp() {/,/^}/p' zandori)\"; inputs_stamp");
        using var bash = Process.Start(start)!;
        var output = bash.StandardOutput.ReadToEnd();
        var error = bash.StandardError.ReadToEnd();
        Assert.True(bash.WaitForExit(30_000), "the stamp took too long");
        Assert.True(bash.ExitCode == 0, error);
        // An empty or malformed stamp fails here, before it could pass as unchanged in a
        // comparison.
        Assert.Matches("^[0-9a-f]{40}$", output.Trim());
        return output.Trim();
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test output directory until a folder holds a file named zandori; a
        // directory of that name does not match.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "zandori")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new DirectoryNotFoundException("the zandori script was not found");
    }
}
