namespace Zandori.Game.Platform;

/// <summary>
/// The file store as the game uses it: objects named by paths such as <c>ProfileImages/&lt;playerId&gt;.jpg</c>.
/// Calls never throw for service failures; results complete on the thread pool. Thread-safe.
/// </summary>
public interface IFileStoreClient
{
    /// <summary>Uploads a local file (a path, or a "file://" address) to an object, replacing it.</summary>
    Task<FileStoreResult> UploadFileAsync(string objectPath, string localFile, CancellationToken cancellationToken = default);

    /// <summary>Uploads bytes to an object, replacing it.</summary>
    Task<FileStoreResult> UploadAsync(string objectPath, byte[] content, CancellationToken cancellationToken = default);

    /// <summary>The download address of an object; faults with OBJECT_NOT_FOUND when there is none.</summary>
    Task<FileStoreResult> GetDownloadUrlAsync(string objectPath, CancellationToken cancellationToken = default);

    /// <summary>Deletes an object; faults with OBJECT_NOT_FOUND when there is none.</summary>
    Task<FileStoreResult> DeleteAsync(string objectPath, CancellationToken cancellationToken = default);
}
