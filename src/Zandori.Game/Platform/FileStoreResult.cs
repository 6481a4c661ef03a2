namespace Zandori.Game.Platform;

/// <summary>
/// The end of a file-store call. Succeeded: <see cref="DownloadUrl"/> is the object's address (upload, address).
/// Faulted: <see cref="ErrorCode"/> is the store's code (PERMISSION_DENIED, NOT_AN_IMAGE, FILE_TOO_LARGE,
/// OBJECT_NOT_FOUND, …) or NETWORK_ERROR / SERVER_ERROR / UNAUTHENTICATED from the client.
/// </summary>
public sealed record FileStoreResult(ServiceStatus Status, string? DownloadUrl, string? ErrorCode, string? Message)
{
    public bool Succeeded => Status == ServiceStatus.Succeeded;

    public static FileStoreResult Ok(string? downloadUrl) => new(ServiceStatus.Succeeded, downloadUrl, null, null);

    public static FileStoreResult Fault(string code, string message) => new(ServiceStatus.Faulted, null, code, message);

    public static readonly FileStoreResult Cancelled = new(ServiceStatus.Cancelled, null, null, "cancelled");
}
