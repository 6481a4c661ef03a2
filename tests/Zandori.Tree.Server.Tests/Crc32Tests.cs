using Zandori.Tree.Server.Storage;

namespace Zandori.Tree.Server.Tests;

public sealed class Crc32Tests
{
    // The log's stored checksums rely on these exact values: the standard check value and a span long enough for the wide path.
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Checksums_are_the_standard_crc32(string text, uint expected) =>
        Assert.Equal(expected, Crc32.Compute(System.Text.Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void A_long_record_matches_the_byte_at_a_time_definition()
    {
        var data = new byte[4099];
        new Random(7).NextBytes(data);
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        Assert.Equal(~crc, Crc32.Compute(data));
    }
}
