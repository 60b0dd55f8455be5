using MathNet.Numerics.Distributions;

namespace Chopline.Collector;

/// <summary>
/// A variant against the control on one measure: both values, the variant's difference with its 95 %
/// interval and two-sided p-value, and the players each group would need for a test at 5 % to find a
/// difference of that size four times in five. Shares use the two-proportion z-test (its interval
/// unpooled); means Welch's t-test, which does not assume the groups spread alike.
/// </summary>
public sealed record Difference(double Control, double Variant, double Delta, double Low, double High, double? PValue, long? PlayersNeeded)
{
    private const double Z95 = 1.959963984540054;
    private const double Z80 = 0.8416212335729143;

    public static Difference OfShares(long controlKept, long controlPlayers, long variantKept, long variantPlayers)
    {
        // A group with nobody to count has no share: not 0 %, unknown.
        var p1 = controlPlayers == 0 ? double.NaN : (double)controlKept / controlPlayers;
        var p2 = variantPlayers == 0 ? double.NaN : (double)variantKept / variantPlayers;
        var delta = p2 - p1;
        if (controlPlayers == 0 || variantPlayers == 0)
        {
            return new Difference(p1, p2, delta, double.NaN, double.NaN, null, null);
        }
        var se = Math.Sqrt(p1 * (1 - p1) / controlPlayers + p2 * (1 - p2) / variantPlayers);
        var pooled = (double)(controlKept + variantKept) / (controlPlayers + variantPlayers);
        var pooledSe = Math.Sqrt(pooled * (1 - pooled) * (1.0 / controlPlayers + 1.0 / variantPlayers));
        double? p = pooledSe == 0 ? null : 2 * (1 - Normal.CDF(0, 1, Math.Abs(delta) / pooledSe));
        var mean = (p1 + p2) / 2;
        var needed = Needed(Math.Pow(Z95 * Math.Sqrt(2 * mean * (1 - mean)) + Z80 * Math.Sqrt(p1 * (1 - p1) + p2 * (1 - p2)), 2), delta);
        // Two shares differ by at most one either way, however wide the normal approximation runs for few players.
        return new Difference(p1, p2, delta, Math.Max(-1, delta - Z95 * se), Math.Min(1, delta + Z95 * se), p, needed);
    }

    public static Difference OfMeans(Moments control, Moments variant)
    {
        var delta = variant.Mean - control.Mean;
        if (control.Count < 2 || variant.Count < 2)
        {
            return new Difference(control.Mean, variant.Mean, delta, double.NaN, double.NaN, null, null);
        }
        var a = control.Variance / control.Count;
        var b = variant.Variance / variant.Count;
        var se = Math.Sqrt(a + b);
        var needed = Needed(2 * Math.Pow(Z95 + Z80, 2) * (control.Variance + variant.Variance) / 2, delta);
        if (se == 0)
        {
            return new Difference(control.Mean, variant.Mean, delta, delta, delta, null, needed);
        }
        // Welch–Satterthwaite degrees of freedom.
        var df = (a + b) * (a + b) / (a * a / (control.Count - 1) + b * b / (variant.Count - 1));
        var p = 2 * (1 - StudentT.CDF(0, 1, df, Math.Abs(delta) / se));
        var half = StudentT.InvCDF(0, 1, df, 0.975) * se;
        return new Difference(control.Mean, variant.Mean, delta, delta - half, delta + half, p, needed);
    }

    /// <summary>Players per group for a difference of <paramref name="delta"/>; none for no difference.</summary>
    private static long? Needed(double scale, double delta) =>
        delta == 0 || double.IsNaN(scale) ? null : Math.Max(2, (long)Math.Ceiling(scale / (delta * delta)));
}
