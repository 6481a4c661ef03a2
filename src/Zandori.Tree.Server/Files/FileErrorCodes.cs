namespace Zandori.Tree.Server.Files;

/// <summary>The stable error codes of the file store's replies (<c>{"error":{"code":…,"message":…}}</c>).</summary>
public static class FileErrorCodes
{
    public const string UNAUTHENTICATED = "UNAUTHENTICATED";
    public const string PERMISSION_DENIED = "PERMISSION_DENIED";
    public const string INVALID_PATH = "INVALID_PATH";
    public const string FILE_TOO_LARGE = "FILE_TOO_LARGE";
    public const string NOT_AN_IMAGE = "NOT_AN_IMAGE";
    public const string UNSUPPORTED_IMAGE_TYPE = "UNSUPPORTED_IMAGE_TYPE";
    public const string IMAGE_TOO_LARGE = "IMAGE_TOO_LARGE";
    public const string OBJECT_NOT_FOUND = "OBJECT_NOT_FOUND";
    public const string UPLOAD_TOO_SOON = "UPLOAD_TOO_SOON";

    /// <summary>Too many uploads from the caller's address (429).</summary>
    public const string TOO_MANY_REQUESTS = Limits.RequestLimits.TOO_MANY_REQUESTS_CODE;
}
