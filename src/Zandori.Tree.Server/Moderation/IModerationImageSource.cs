namespace Zandori.Tree.Server.Moderation;

/// <summary>Where the stand-in reads the picture a check names. Thread-safe.</summary>
public interface IModerationImageSource
{
    /// <summary>The bytes of the picture at <paramref name="url"/>, or null when it is not one we can read.</summary>
    Task<byte[]?> ReadAsync(Uri url, CancellationToken cancellationToken);
}
