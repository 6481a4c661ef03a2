using System.Security.Cryptography;
using Zandori.Game.Tests.Support;
using Zandori.Tree.Server.Files;

namespace Zandori.Game.Tests.Social;

/// <summary>An embedded server of its own whose moderation stand-in rejects <see cref="Rejected"/> once stored.</summary>
public sealed class PhotoServerFixture : GameServerFixture
{
    /// <summary>An 8 × 8 green picture moderation accepts.</summary>
    public static readonly byte[] Accepted = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAgAAAAICAIAAABLbSncAAAAEUlEQVR4nGMQWRCFFTEMLQkATs5Dgdi+vAAAAAAASUVORK5CYII=");

    /// <summary>An 8 × 8 red picture moderation rejects.</summary>
    public static readonly byte[] Rejected = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAgAAAAICAIAAABLbSncAAAAEUlEQVR4nGM4IaeBFTEMLQkAiE5DgcTIHLQAAAAASUVORK5CYII=");

    // The stand-in judges the stored photo, which the store re-encodes deterministically with its default settings.
    protected override IEnumerable<KeyValuePair<string, string?>> Settings()
    {
        var stored = new ImageReencoder(new FileStoreOptions()).Reencode(Rejected).Photo!;
        return [new("Moderation:RejectedImageSha256:0", Convert.ToHexStringLower(SHA256.HashData(stored)))];
    }
}
