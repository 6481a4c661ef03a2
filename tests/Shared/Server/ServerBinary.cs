namespace Zandori.Testing;

/// <summary>Where the tests that run the standalone server as a child process find it.</summary>
public static class ServerBinary
{
    /// <summary>src/Zandori.Server/bin/CONFIG/TFM/zandori-server.dll, CONFIG and TFM being the calling test assembly's.</summary>
    public static string Dll()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = output.Name;
        var configuration = output.Parent!.Name;
        var root = output;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Zandori.slnx")))
        {
            root = root.Parent;
        }

        Xunit.Assert.NotNull(root);
        var dll = Path.Combine(root.FullName, "src", "Zandori.Server", "bin", configuration, framework, "zandori-server.dll");
        Xunit.Assert.True(File.Exists(dll), $"{dll} is missing: build src/Zandori.Server first");
        return dll;
    }
}
