/*
 * Checks the two ways a secret can be given to the server: as a command-line argument, which
 * ServerArguments.Parse must refuse, and through a JSON file named by --secrets, which it must
 * load. SecretSettings.CreateFile makes that file, and SecretSettings.MissingShared tells which
 * shared secrets a configuration still lacks. The file test works in a temporary folder that is
 * deleted even when an assertion fails.
 */
using Zandori.Server;

namespace Zandori.Backend.Tests.Hosting;

public sealed class SecretSettingsTests
{
    // A secret on the command line is visible to every user of the machine: each is refused, whatever its spelling.
    [Theory]
    [InlineData("--Auth:SigningKey=c2VjcmV0")]
    [InlineData("--auth:operatorkey", "llave")]
    [InlineData("--Auth:Smtp:Password=x")]
    [InlineData("--Moderation:ApiSecret=x")]
    [InlineData("--Cluster:NatsToken=x")]
    public void Secrets_are_refused_on_the_command_line(params string[] args)
    {
        var error = Assert.Throws<ArgumentException>(() => ServerArguments.Parse(args));
        Assert.Contains("secret", error.Message, StringComparison.Ordinal);
        // The message must not repeat the secret itself: it is the text after the last '=' of the
        // last argument, or that whole argument when name and value are passed separately.
        Assert.DoesNotContain(args[^1].Split('=')[^1], error.Message, StringComparison.Ordinal);
    }

    // One file made once for a cluster, owner-only, read by every process; one others may read is refused.
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_secrets_file_is_made_once_owner_only_and_read_as_settings()
    {
        var folder = Directory.CreateTempSubdirectory("zandori-secrets-").FullName;
        try
        {
            // The "cluster" folder does not exist yet, so CreateFile has to make it too.
            var file = Path.Combine(folder, "cluster", "secrets.json");
            Assert.True(SecretSettings.CreateFile(file));
            var written = File.ReadAllText(file);
            // A second call returns false and keeps the content; new keys would not match those
            // that other processes had already read.
            Assert.False(SecretSettings.CreateFile(file));
            Assert.Equal(written, File.ReadAllText(file));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

            var settings = ServerArguments.Parse(["--secrets", file, "--port", "0"]).Configuration;
            Assert.Empty(SecretSettings.MissingShared(settings));
            // The key is stored as Base64, and its decoded length, not its text length, must be at
            // least 32 bytes.
            Assert.True(Convert.FromBase64String(settings[SecretSettings.SIGNING_KEY]!).Length >= 32);
            Assert.Equal([SecretSettings.SIGNING_KEY, SecretSettings.OPERATOR_KEY, SecretSettings.NATS_TOKEN],
                SecretSettings.MissingShared(ServerArguments.Parse(["--port", "0"]).Configuration));

            // One extra permission bit, read for the group, is enough to have the same file
            // refused.
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);
            Assert.Contains("other users", Assert.Throws<ArgumentException>(() => ServerArguments.Parse(["--secrets", file])).Message,
                StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
