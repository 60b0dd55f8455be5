namespace Chopline.Collector;

/// <summary>
/// The Wilson score interval at 95 %: unlike the normal approximation it stays inside 0 to 1 and
/// holds up for the small groups and the rates near 0 or 1 that A/B tests start with.
/// </summary>
public static class Wilson
{
    private const double Z = 1.959963984540054;

    public static (double Low, double High) Interval(long successes, long trials)
    {
        if (trials == 0)
        {
            return (0, 1);
        }
        var n = (double)trials;
        var p = successes / n;
        var centre = (p + Z * Z / (2 * n)) / (1 + Z * Z / n);
        var half = Z / (1 + Z * Z / n) * Math.Sqrt(p * (1 - p) / n + Z * Z / (4 * n * n));
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }
}
