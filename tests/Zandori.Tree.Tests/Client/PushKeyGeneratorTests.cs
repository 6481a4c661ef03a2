/*
 * Drives the push key generator with a clock held in a local variable and a seeded Random, so key
 * order can be checked against exact milliseconds.
 */
using Zandori.Tree.Client;

namespace Zandori.Tree.Tests.Client;

public sealed class PushKeyGeneratorTests
{
    [Fact]
    public void Keys_are_twenty_characters_and_sort_in_creation_order_within_and_across_milliseconds()
    {
        // The lambda captures this variable, so each change below moves the generator's clock for
        // its next call.
        long now = 1_700_000_000_000;
        var generator = new PushKeyGenerator(() => now, new Random(1));
        var keys = new List<string>();
        for (var i = 0; i < 2000; i++)
        {
            keys.Add(generator.Next());
            if (i % 300 == 0)
            {
                now += 1;
            }

            // Only three more ticks follow (at 1200, 1500 and 1800), so the clock stays behind its
            // earlier peak for the rest of the loop.
            if (i == 1000)
            {
                // The corrected clock stepping back must not break the order.
                now -= 50;
            }
        }

        Assert.All(keys, k => Assert.Equal(20, k.Length));
        Assert.All(keys, k => Assert.All(k, c => Assert.Contains(c, PushKeyGenerator.ALPHABET)));
        Assert.Equal(keys, keys.Order(StringComparer.Ordinal));
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // The clock ticks after key 0 and not again until key 300, so keys 1 and 2 share a time
        // prefix.
        Assert.Equal(keys[1][..8], keys[2][..8]);
    }

    [Fact]
    public void The_time_prefix_encodes_the_milliseconds()
    {
        var early = new PushKeyGenerator(() => 1_000, new Random(2)).Next();
        var late = new PushKeyGenerator(() => 1_001, new Random(3)).Next();
        Assert.True(string.CompareOrdinal(early, late) < 0);
        // 1,000 is 15 * 64 + 40: six zero digits written as '-', then E for 15 and c for 40.
        Assert.Equal("------Ec", early[..8]);
    }
}
