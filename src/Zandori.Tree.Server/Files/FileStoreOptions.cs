namespace Zandori.Tree.Server.Files;

/// <summary>Settings of the file store, bound from the "Files" configuration section.</summary>
public sealed class FileStoreOptions
{
    /// <summary>The configuration section these options are bound from.</summary>
    public const string SECTION = "Files";

    /// <summary>The server's data folder; objects live under its <c>files/</c>.</summary>
    public string DataDirectory { get; set; } = "data";

    /// <summary>Uploads (PUT) per client address within <see cref="UploadWindow"/>; each is decoded and encoded afresh.</summary>
    public int UploadsPerAddress { get; set; } = 10;

    public TimeSpan UploadWindow { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Largest upload accepted, in bytes.</summary>
    public long MaxUploadBytes { get; set; } = 10 * 1024 * 1024;

    /// <summary>Largest width or height of an uploaded picture, checked before it is decoded.</summary>
    public int MaxSourceDimension { get; set; } = 8192;

    /// <summary>Largest pixel count of an uploaded picture (guards against decompression bombs).</summary>
    public long MaxSourcePixels { get; set; } = 40_000_000;

    /// <summary>Stored photos are scaled down so their longest side is at most this many pixels.</summary>
    public int MaxStoredSide { get; set; } = 1024;

    public int JpegQuality { get; set; } = 85;

    /// <summary>How long clients and proxies may reuse a download without asking again.</summary>
    public int CacheMaxAgeSeconds { get; set; } = 300;

    /// <summary>A player uploads his photo at most once in this time (the server's clock).</summary>
    public TimeSpan PhotoUploadInterval { get; set; } = TimeSpan.FromHours(24);

    /// <summary>The address players reach the server at, for download addresses; empty: the request's own.</summary>
    public string? PublicBaseUrl { get; set; }
}
