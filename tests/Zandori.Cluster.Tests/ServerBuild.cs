namespace Zandori.Cluster.Tests;

/// <summary>Where the standalone server this test assembly runs as processes was built.</summary>
public static class ServerBuild
{
    /// <summary>src/Zandori.Server/bin/CONFIG/TFM/zandori-server.dll, CONFIG and TFM being this test assembly's.</summary>
    public static string Dll()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var root = output;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Zandori.slnx")))
        {
            root = root.Parent;
        }

        Assert.NotNull(root);
        var dll = Path.Combine(root.FullName, "src", "Zandori.Server", "bin", output.Parent!.Name, output.Name, "zandori-server.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing: build src/Zandori.Server first");
        return dll;
    }
}
