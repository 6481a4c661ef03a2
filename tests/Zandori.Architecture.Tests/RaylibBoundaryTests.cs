/*
 * Guards the Raylib boundary from two sides: the metadata of the Zandori assemblies in the test
 * output folder, and the project files under src and bench. Both tests skip the names in
 * MayUseRaylib, collect each violation as text and assert an empty list at the end, so one failure
 * shows all offenders. The project test finds its files by walking up from the output folder to
 * the one holding Zandori.slnx.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Xml.Linq;

namespace Zandori.Architecture.Tests;

/// <summary>
/// Raylib is one global immediate-mode API; only the window layer may call it, and only the desktop executable may
/// compose that layer. Everything else reaches the window through the engine's interfaces.
/// </summary>
public sealed class RaylibBoundaryTests
{
    private const string RaylibAssembly = "Raylib-cs";
    private const string RaylibLayer = "Zandori.Engine.Raylib";

    /// <summary>
    /// Matched case-sensitively against file names without extension, so both spellings of the
    /// desktop name are needed.
    /// </summary>
    private static readonly string[] MayUseRaylib = [RaylibLayer, "Zandori.Desktop", "zandori-desktop"];

    [Fact]
    public void No_built_assembly_but_the_window_layer_references_raylib()
    {
        var assemblies = Directory.GetFiles(AppContext.BaseDirectory, "Zandori.*.dll");
        // Keeps the test from passing on nothing: without the window layer's own assembly in the
        // folder, the scan would prove little.
        Assert.Contains(assemblies, a => Path.GetFileNameWithoutExtension(a) == RaylibLayer);

        var offenders = new List<string>();
        foreach (var path in assemblies)
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (MayUseRaylib.Contains(name) || name.EndsWith(".Tests", StringComparison.Ordinal))
            {
                continue;
            }

            // The C# compiler normally omits references whose types go unused, so a declared but
            // unused Raylib shows up only in the project test.
            foreach (var reference in ReferencedAssemblies(path))
            {
                if (reference is RaylibAssembly or RaylibLayer)
                {
                    offenders.Add($"{name} references {reference}");
                }
            }
        }

        Assert.Empty(offenders);
    }

    [Fact]
    public void No_project_but_the_window_layer_and_the_desktop_declares_raylib()
    {
        var root = RepositoryRoot();
        var offenders = new List<string>();
        var projects = Directory.GetFiles(Path.Combine(root, "src"), "*.csproj", SearchOption.AllDirectories)
            .Concat(Directory.GetFiles(Path.Combine(root, "bench"), "*.csproj", SearchOption.AllDirectories))
            .ToList();
        Assert.NotEmpty(projects);
        foreach (var project in projects)
        {
            var name = Path.GetFileNameWithoutExtension(project);
            if (MayUseRaylib.Contains(name))
            {
                continue;
            }

            foreach (var item in XDocument.Load(project).Descendants())
            {
                // Elements without an Include attribute become an empty string and match neither
                // check.
                var include = item.Attribute("Include")?.Value ?? string.Empty;
                if (item.Name.LocalName == "PackageReference" && include.Equals(RaylibAssembly, StringComparison.OrdinalIgnoreCase))
                {
                    offenders.Add($"{name} has a package reference to {RaylibAssembly}");
                }

                // Include holds a path, perhaps with backslashes, which only Windows treats as
                // separators; they are replaced so that the file name can be cut out on other
                // systems too.
                if (item.Name.LocalName == "ProjectReference" && Path.GetFileNameWithoutExtension(include.Replace('\\', '/')) == RaylibLayer)
                {
                    offenders.Add($"{name} has a project reference to {RaylibLayer}");
                }
            }
        }

        Assert.Empty(offenders);
    }

    /// <summary>
    /// Reads the names from metadata without loading the assembly. The list is filled before the
    /// reader's stream is disposed, so it must not become a lazy sequence.
    /// </summary>
    private static List<string> ReferencedAssemblies(string path)
    {
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        var reader = pe.GetMetadataReader();
        return [.. reader.AssemblyReferences.Select(h => reader.GetString(reader.GetAssemblyReference(h).Name))];
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zandori.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("Zandori.slnx not found above " + AppContext.BaseDirectory);
    }
}
