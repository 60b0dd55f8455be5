namespace Chopline.Engine;

/// <summary>
/// Uniform random numbers; one seed makes a run repeatable. A concern that draws a varying number of times
/// (a flying body draws on every physics step it flies) takes a stream of its own, so how often it draws
/// never shifts the draws of any other concern.
/// </summary>
public sealed class RandomSource
{
    private readonly Dictionary<string, RandomSource> streams = new(StringComparer.Ordinal);
    private int? seed;
    private Random random;

    public RandomSource(int? seed = null)
    {
        this.seed = seed;
        random = seed is { } s ? new Random(s) : new Random();
    }

    public void Reseed(int newSeed)
    {
        seed = newSeed;
        random = new Random(newSeed);
        streams.Clear();
    }

    /// <summary>
    /// The stream of one concern, seeded from this source's seed and the concern's name (by a fixed hash:
    /// string hash codes change from process to process).
    /// </summary>
    public RandomSource Stream(string concern)
    {
        if (!streams.TryGetValue(concern, out var stream))
        {
            stream = new RandomSource(seed is { } s ? unchecked(s * 31 + StableHash(concern)) : null);
            streams.Add(concern, stream);
        }
        return stream;
    }

    /// <summary>A value in [0, 1).</summary>
    public float Value => (float)random.NextDouble();

    /// <summary>A value from min to max.</summary>
    public float Range(float min, float max) => min + (max - min) * (float)random.NextDouble();

    /// <summary>An integer from min up to but not including max; min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>Fills the bytes with random values.</summary>
    public void Fill(Span<byte> bytes) => random.NextBytes(bytes);

    private static int StableHash(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text)
        {
            hash = (hash ^ c) * 16777619u;
        }
        return unchecked((int)hash);
    }
}
