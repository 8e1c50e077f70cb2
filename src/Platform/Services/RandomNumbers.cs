namespace SugarLab.Platform.Services;

/// <summary>Random numbers; seedable so tests repeat.</summary>
public interface IRandom
{
    /// <summary>An integer in [min, max).</summary>
    int Range(int minInclusive, int maxExclusive);
    /// <summary>A float in [min, max].</summary>
    float Range(float min, float max);
}

public sealed class SeededRandom : IRandom
{
    private readonly Random _random;
    public SeededRandom(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}
