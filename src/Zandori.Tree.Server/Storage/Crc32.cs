namespace Zandori.Tree.Server.Storage;

/// <summary>CRC-32 (IEEE 802.3, reflected, polynomial 0xEDB88320), the checksum of every log record.</summary>
public static class Crc32
{
    /// <summary>The checksum of <paramref name="data"/>.</summary>
    /// <remarks>The vectorised standard algorithm: the same values as a byte-at-a-time table, at a fraction of the log's CPU.</remarks>
    public static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);
}
