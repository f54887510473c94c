namespace Pelagrin.Engine;

/// <summary>Seedable random source so tests and replays are deterministic.</summary>
public sealed class GameRandom
{
    private Random _random;

    /// <summary>A source seeded with <paramref name="seed"/> (random when null).</summary>
    public GameRandom(int? seed = null) => _random = seed is int s ? new Random(s) : new Random();

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Next(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A float in [0, 1).</summary>
    public float NextFloat() => _random.NextSingle();

    /// <summary>A float in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * _random.NextSingle();
}
