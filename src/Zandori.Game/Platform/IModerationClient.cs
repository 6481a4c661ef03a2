namespace Zandori.Game.Platform;

/// <summary>The image-moderation web service. Never throws for service failures; results complete on the thread pool.</summary>
public interface IModerationClient
{
    /// <summary>
    /// Asks the service to check the picture at an address that is already percent-encoded as a form value (the
    /// photo flow keeps it that way), sent as the <c>url</c> query value as it stands.
    /// </summary>
    Task<ModerationResult> CheckImageAsync(string formEncodedImageUrl, CancellationToken cancellationToken = default);
}
