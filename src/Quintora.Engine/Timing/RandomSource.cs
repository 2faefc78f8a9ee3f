namespace Quintora.Engine.Timing;

/// <summary>Uniform random numbers.</summary>
public interface IRandom
{
    /// <summary>An integer in [min, max); min when max ≤ min.</summary>
    int Range(int minInclusive, int maxExclusive);
    /// <summary>A float in [min, max].</summary>
    float Range(float minInclusive, float maxInclusive);
    /// <summary>A float in [0, 1].</summary>
    float Value { get; }
}

/// <summary>Random numbers from a seed, or from the system's entropy when none is given.</summary>
public sealed class SeededRandom : IRandom
{
    readonly Random _random;

    public SeededRandom(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (float)_random.NextDouble() * (maxInclusive - minInclusive);

    public float Value => (float)_random.NextDouble();
}
