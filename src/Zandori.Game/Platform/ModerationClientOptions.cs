namespace Zandori.Game.Platform;

/// <summary>The image-moderation service account; settings, never written in code.</summary>
public sealed class ModerationClientOptions
{
    /// <summary>The service's address, e.g. "https://moderation.example" or the server's own for the stand-in.</summary>
    public string? Host { get; set; }

    public string? ApiUser { get; set; }

    /// <summary>A secret: never logged.</summary>
    public string? ApiSecret { get; set; }

    public string Models { get; set; } = "nudity,offensive,scam";
}
