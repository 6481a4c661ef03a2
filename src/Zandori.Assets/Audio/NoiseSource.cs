namespace Zandori.Assets.Audio;

/// <summary>White noise in -1..1 from a xorshift generator with a fixed seed: the same sequence on every runtime,
/// which <see cref="Random"/> does not promise across versions.</summary>
internal struct NoiseSource
{
    private uint state;

    public NoiseSource(uint seed)
    {
        state = seed == 0 ? 0x9E3779B9u : seed * 0x9E3779B9u;
    }

    public double Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state / (double)uint.MaxValue * 2) - 1;
    }
}
