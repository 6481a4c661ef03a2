namespace Zandori.Tree.Server.Files;

/// <summary>An upload made safe: the photo and its 200 × 200 variant as fresh JPEGs, or the reason it was refused.</summary>
/// <param name="Photo">The stored photo (JPEG, no metadata), or null when refused.</param>
/// <param name="Variant">The 200 × 200 centre crop (JPEG), or null when refused.</param>
/// <param name="ErrorCode">One of <see cref="FileErrorCodes"/> when refused, else null.</param>
public sealed record ReencodedImage(byte[]? Photo, byte[]? Variant, string? ErrorCode)
{
    public static ReencodedImage Refused(string code) => new(null, null, code);
}
