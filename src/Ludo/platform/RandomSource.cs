namespace Ludo.Platform;

/// <summary>
/// The game's one source of chance. Range rules: the integer range includes its minimum and excludes its
/// maximum (Range(1, 7) is a die); the float range includes both ends; Value is in [0, 1].
/// A range whose maximum is not above its minimum yields the minimum.
/// </summary>
public interface IRandomSource
{
    int Range(int minInclusive, int maxExclusive);
    float Range(float minInclusive, float maxInclusive);
    float Value { get; }
}

public sealed class SeededRandom(int seed) : IRandomSource
{
    private readonly Random _r = new(seed);

    public int Seed { get; } = seed;

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _r.Next(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive) return minInclusive;
        // NextDouble never reaches 1; spread over 2^24 + 1 steps so both ends can come up.
        int step = _r.Next(0, (1 << 24) + 1);
        return minInclusive + (maxInclusive - minInclusive) * (step / (float)(1 << 24));
    }

    public float Value => Range(0f, 1f);
}
