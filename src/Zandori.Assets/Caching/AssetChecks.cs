namespace Zandori.Assets.Caching;

/// <summary>Cheap checks that a cached file is whole, so a foreign or cut-off file is made again.</summary>
internal static class AssetChecks
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly byte[] PngEnd = [0x00, 0x00, 0x00, 0x00, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82];

    public static bool IsWholePng(byte[] bytes) =>
        bytes.Length > PngSignature.Length + PngEnd.Length
        && bytes.AsSpan(0, PngSignature.Length).SequenceEqual(PngSignature)
        && bytes.AsSpan(bytes.Length - PngEnd.Length).SequenceEqual(PngEnd);

    public static bool IsWholeWav(byte[] bytes) => Audio.WavFile.IsValid(bytes);
}
