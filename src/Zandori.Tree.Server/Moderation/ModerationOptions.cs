namespace Zandori.Tree.Server.Moderation;

/// <summary>Settings of the moderation stand-in, bound from the "Moderation" configuration section.</summary>
public sealed class ModerationOptions
{
    /// <summary>The configuration section these options are bound from.</summary>
    public const string SECTION = "Moderation";

    /// <summary>When set, requests must carry this <c>api_user</c>.</summary>
    public string? ApiUser { get; set; }

    /// <summary>When set, requests must carry this <c>api_secret</c>. A secret: never logged.</summary>
    public string? ApiSecret { get; set; }

    /// <summary>Hex SHA-256 digests of stored photos the stand-in judges unsafe; every other photo is safe.</summary>
    public List<string> RejectedImageSha256 { get; set; } = [];
}
