namespace Chopline.Engine;

/// <summary>Uniform random numbers; one seed makes a run repeatable.</summary>
public sealed class RandomSource
{
    private Random random;

    public RandomSource(int? seed = null) => random = seed is { } s ? new Random(s) : new Random();

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>A value in [0, 1).</summary>
    public float Value => (float)random.NextDouble();

    /// <summary>A value from min to max.</summary>
    public float Range(float min, float max) => min + (max - min) * (float)random.NextDouble();

    /// <summary>An integer from min up to but not including max; min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);
}
