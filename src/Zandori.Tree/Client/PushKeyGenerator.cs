namespace Zandori.Tree.Client;

/// <summary>
/// Makes push keys: 20 characters that sort (ordinally) in creation order. Eight characters encode the milliseconds of the
/// server-corrected clock; twelve random characters follow, and within one millisecond the previous key's random part is
/// incremented instead, so keys made in the same millisecond still sort in order. A clock that steps back is held at the last
/// time used. Thread-safe.
/// </summary>
public sealed class PushKeyGenerator
{
    /// <summary>The 64 characters in ASCII order, so that the keys' ordinal order is their numeric order.</summary>
    public const string ALPHABET = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    private readonly object gate = new();
    private readonly Func<long> nowMs;
    private readonly Random random;
    private readonly int[] randomPart = new int[12];
    private long lastTime = long.MinValue;

    /// <summary>Creates a generator reading <paramref name="nowMs"/> (milliseconds since the Unix epoch).</summary>
    public PushKeyGenerator(Func<long> nowMs, Random random)
    {
        this.nowMs = nowMs;
        this.random = random;
    }

    /// <summary>A new key.</summary>
    public string Next()
    {
        lock (gate)
        {
            var now = Math.Max(nowMs(), lastTime);
            if (now == lastTime)
            {
                var i = randomPart.Length - 1;
                while (i >= 0 && randomPart[i] == 63)
                {
                    randomPart[i] = 0;
                    i--;
                }

                if (i < 0)
                {
                    // 64^12 keys in one millisecond: move on to the next one rather than repeat.
                    now++;
                    Reroll();
                }
                else
                {
                    randomPart[i]++;
                }
            }
            else
            {
                Reroll();
            }

            lastTime = now;
            Span<char> key = stackalloc char[20];
            var time = now;
            for (var i = 7; i >= 0; i--)
            {
                key[i] = ALPHABET[(int)(time % 64)];
                time /= 64;
            }

            for (var i = 0; i < 12; i++)
            {
                key[8 + i] = ALPHABET[randomPart[i]];
            }

            return new string(key);
        }
    }

    private void Reroll()
    {
        for (var i = 0; i < randomPart.Length; i++)
        {
            randomPart[i] = random.Next(64);
        }
    }
}
