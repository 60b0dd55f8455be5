/*
 * Checks Difference and AbReport against figures worked out in the test class itself. The theories
 * feed counts or moments to Difference and compare its delta, interval and p-value with the same
 * quantities built from NormalTwoSided, StudentTwoSided and StudentQuantile, which rest on the
 * numerical integral in Simpson. Single cases then pin closed forms, sample sizes and the inputs
 * that leave a result unknown. The verdict tests build rows with Variant and compare the report's
 * sentences word for word, so a change of wording or rounding there fails here.
 */
using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>
/// The A/B panel's statistics against references worked out here another way: the normal and t tails by
/// numerical integration of their densities (Simpson's rule), not by the distribution package.
/// </summary>
public sealed class AbStatisticsTests
{
    /// <summary>
    /// The normal quantile at 97.5 %, which leaves 2.5 % in each tail of a 95 % interval.
    /// </summary>
    private const double Z95 = 1.959963984540054;

    public static TheoryData<long, long, long, long> Shares => new()
    {
        { 400, 1000, 460, 1000 },   // six points up: clear
        { 30, 100, 33, 100 },       // three points up: far from clear
        { 120, 300, 90, 310 },      // down, unequal groups
        { 50, 200, 50, 200 },       // no difference
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void TwoSharesGiveTheZTestsDifferenceIntervalAndPValue(long controlKept, long controlPlayers, long variantKept, long variantPlayers)
    {
        var d = Difference.OfShares(controlKept, controlPlayers, variantKept, variantPlayers);

        double p1 = (double)controlKept / controlPlayers, p2 = (double)variantKept / variantPlayers;
        // The p-value assumes both groups share one rate, so its error uses the pooled share; the
        // interval makes no such assumption and uses each group's own variance. For 400 and 460 of
        // 1000 the pooled share is 0.43, its error 0.02214 and z = 0.06 / 0.02214 = 2.71.
        var pooled = (double)(controlKept + variantKept) / (controlPlayers + variantPlayers);
        var z = (p2 - p1) / Math.Sqrt(pooled * (1 - pooled) * (1.0 / controlPlayers + 1.0 / variantPlayers));
        var se = Math.Sqrt(p1 * (1 - p1) / controlPlayers + p2 * (1 - p2) / variantPlayers);
        Assert.Equal(p2 - p1, d.Delta, 12);
        Assert.Equal(p2 - p1 - Z95 * se, d.Low, 9);
        Assert.Equal(p2 - p1 + Z95 * se, d.High, 9);
        Assert.Equal(NormalTwoSided(z), d.PValue!.Value, 6);
    }

    [Fact]
    public void TheClearShareDifferenceIsTheTextbooksOne()
    {
        // 40 % against 46 % of a thousand each: z = 2.71, p = 0.0067.
        var d = Difference.OfShares(400, 1000, 460, 1000);
        Assert.Equal(0.0067, d.PValue!.Value, 4);
        // With nobody kept in either group the pooled share is 0 and so is the standard error: z
        // would be 0 / 0, so there is no p-value.
        Assert.Null(Difference.OfShares(0, 50, 0, 50).PValue);
        // Nobody yet whose day 7 can be seen: the shares are unknown, not 0 %.
        var unseen = Difference.OfShares(0, 0, 0, 0);
        Assert.True(double.IsNaN(unseen.Control) && double.IsNaN(unseen.Delta) && unseen.PValue == null && unseen.PlayersNeeded == null);
        // Equal shares leave no difference to detect, so no group size can be given.
        Assert.Null(Difference.OfShares(50, 200, 50, 200).PlayersNeeded);
        // One player against five: the interval stops at a whole share.
        var few = Difference.OfShares(3, 5, 0, 1);
        // The shares are 0.6 and 0, so the error is √(0.6 · 0.4 / 5) = 0.219 and the lower end
        // would be −0.6 − 0.43 = −1.03, which is cut to −1. The upper end, −0.17, is untouched.
        // The pair is compared without a tolerance.
        Assert.Equal((-1.0, -0.6 + Z95 * Math.Sqrt(0.24 / 5)), (few.Low, few.High));
    }

    /// <summary>
    /// The size is (1.96 √(2p̄(1 − p̄)) + 0.84 √(p1(1 − p1) + p2(1 − p2)))² / (p2 − p1)², rounded
    /// up, with p̄ the mean of the two shares. The first row gives 387.3 and so 388, the second
    /// 685.6 and so 686. Leaving out p̄ and using the separate variances in both terms would give
    /// 385 for the first.
    /// </summary>
    [Theory]
    // 50 % against 60 %, 5 % two-sided, power 80 %: the normal approximation's 388 per group.
    [InlineData(500, 1000, 600, 1000, 388)]
    [InlineData(100, 1000, 150, 1000, 686)]
    public void ThePlayersNeededForASharesDifferenceAreTheNormalApproximations(long controlKept, long controlPlayers, long variantKept, long variantPlayers, long needed) =>
        Assert.Equal(needed, Difference.OfShares(controlKept, controlPlayers, variantKept, variantPlayers).PlayersNeeded);

    /// <summary>
    /// Each row is size, mean and sample variance of the control, then of the variant. The last row
    /// has equal sizes but variances of 100 and 400, so Welch's degrees of freedom come to about
    /// 16.2, not the 22 of a test with a common variance.
    /// </summary>
    public static TheoryData<long, double, double, long, double, double> Means => new()
    {
        { 40, 5, 4, 25, 6, 9 },
        { 200, 1.2, 2.5, 180, 1.1, 2.2 },
        { 12, 30, 100, 12, 41, 400 },
    };

    [Theory]
    [MemberData(nameof(Means))]
    public void TwoMeansGiveWelchsDifferenceIntervalAndPValue(long n1, double mean1, double variance1, long n2, double mean2, double variance2)
    {
        var d = Difference.OfMeans(Group(n1, mean1, variance1), Group(n2, mean2, variance2));

        double a = variance1 / n1, b = variance2 / n2;
        // Welch's degrees of freedom, usually not a whole number: the first row has a = 0.1 and b
        // = 0.36, which gives about 37.4.
        var df = (a + b) * (a + b) / (a * a / (n1 - 1) + b * b / (n2 - 1));
        var t = (mean2 - mean1) / Math.Sqrt(a + b);
        Assert.Equal(mean2 - mean1, d.Delta, 9);
        Assert.Equal(StudentTwoSided(t, df), d.PValue!.Value, 6);
        // The interval's half is the t quantile at 97.5 % times the standard error: found by bisection on the tail.
        var half = StudentQuantile(0.05, df) * Math.Sqrt(a + b);
        Assert.Equal(mean2 - mean1 - half, d.Low, 5);
        Assert.Equal(mean2 - mean1 + half, d.High, 5);
    }

    [Fact]
    public void TwoPlayersAGroupGiveTwoDegreesOfFreedomAndTheirClosedForm()
    {
        // {1, 3} against {4, 6}: variance 2 each, t = 3 / √2, and with two degrees of freedom the tail is 1 − t / √(2 + t²).
        var d = Difference.OfMeans(new Moments(2, 4, 10), new Moments(2, 10, 52));
        var t = 3 / Math.Sqrt(2);
        Assert.Equal(1 - t / Math.Sqrt(2 + t * t), d.PValue!.Value, 9);
        // Its 97.5 % quantile: (2q − 1) / √(2q(1 − q)).
        Assert.Equal(3 + 0.95 / Math.Sqrt(2 * 0.975 * 0.025) * Math.Sqrt(2), d.High, 9);
    }

    [Fact]
    public void ThePlayersNeededForAMeansDifferenceOfHalfASpreadAreSixtyThree()
    {
        // Effect size 0.5, 5 % two-sided, power 80 %: 2 (1.96 + 0.84)² / 0.25 = 62.8.
        Assert.Equal(63, Difference.OfMeans(Group(500, 10, 4), Group(500, 11, 4)).PlayersNeeded);
        // A single player has no sample variance, as its divisor n − 1 is 0, so the means cannot
        // be tested.
        Assert.Null(Difference.OfMeans(Group(1, 10, 0), Group(9, 11, 4)).PValue);
    }

    [Fact]
    public void TheVerdictNamesTheClearestDifference()
    {
        var rows = new[] { Variant(1, 1000, 400), Variant(2, 1000, 460) };
        var verdict = Assert.Single(AbReport.Comparisons(rows, AdPrices.Default).Notes);
        Assert.Equal("easy_start: B raises D1 retention by 6.0 points, p = 0.007", verdict);
        // With the groups swapped only the verb changes: the points are printed without a sign.
        Assert.Equal("easy_start: B lowers D1 retention by 6.0 points, p = 0.007", Assert.Single(AbReport.Comparisons(new[] { Variant(1, 1000, 460), Variant(2, 1000, 400) }, AdPrices.Default).Notes));
        Assert.Equal("easy_start: B raises D1 retention by 20.0 points, p < 0.001", Assert.Single(AbReport.Comparisons(new[] { Variant(1, 1000, 400), Variant(2, 1000, 600) }, AdPrices.Default).Notes));
    }

    [Fact]
    public void WithoutAClearDifferenceTheVerdictSaysHowManyPlayersItWouldTake()
    {
        // Group 0 is left out of the comparison: the sentence expected below concerns 8 of 20 in
        // group 1 against 10 of 20 in group 2.
        var rows = new[] { Variant(0, 3, 1), Variant(1, 20, 8), Variant(2, 20, 10) };
        var needed = Difference.OfShares(8, 20, 10, 20).PlayersNeeded;
        Assert.Equal($"easy_start: not enough players yet: no difference is clear at 5 %; about {needed} players per group would show the D1 retention difference seen (10.0 points), 20 in B now",
            Assert.Single(AbReport.Comparisons(rows, AdPrices.Default).Notes));
        Assert.Equal("easy_start: not enough players yet: the test needs players in its control (group 1) and another group.",
            Assert.Single(AbReport.Comparisons(new[] { Variant(1, 20, 8) }, AdPrices.Default).Notes));
    }

    [Fact]
    public void WithNoTestThePanelsSaySo()
    {
        Assert.StartsWith("No A/B test", Assert.Single(AbReport.Variants(Array.Empty<VariantRow>(), AdPrices.Default).Notes), StringComparison.Ordinal);
        Assert.Equal("No A/B test is configured: nothing to compare.", Assert.Single(AbReport.Comparisons(Array.Empty<VariantRow>(), AdPrices.Default).Notes));
    }

    [Fact]
    public void RevenuePerPlayerIsPricedPerKindWithItsSpread()
    {
        // Two players: one saw 2 interstitials and 10 banners, the other 1 rewarded video.
        var ads = new AdCounts(2, 1, 10, 4, 1, 100, 0, 20, 0);
        var revenue = new AdPrices(8, 12, 0.4).Revenue(2, ads);
        // Prices are per thousand views: 0.020 and 0.012, so the mean is 0.016. For two values the
        // sample variance is half the squared difference, 0.000032.
        double first = (2 * 8 + 10 * 0.4) / 1000, second = 12.0 / 1000;
        Assert.Equal((first + second) / 2, revenue.Mean, 12);
        Assert.Equal(Math.Pow(first - second, 2) / 2, revenue.Variance, 12);
    }

    /// <summary>
    /// Day 7 has no players to judge and each player has exactly one interstitial, so groups of
    /// equal size differ in day 1 retention alone and the verdict must pick it.
    /// </summary>
    private static VariantRow Variant(int group, long players, long keptD1) =>
        new("easy_start", group, players, players / 2, new Share(players, keptD1), new Share(0, 0), players, players, new AdCounts(players, 0, 0, players, 0, 0, 0, 0, 0));

    /// <summary>
    /// Turns the sample variance back into a sum of squares: Group(500, 10, 4) has the sum 5000 and
    /// the squares 499 · 4 + 500 · 100 = 51996.
    /// </summary>
    private static Moments Group(long n, double mean, double variance) => new(n, n * mean, (n - 1) * variance + n * mean * mean);

    private static double NormalTwoSided(double z) => 1 - 2 * Simpson(x => Math.Exp(-x * x / 2) / Math.Sqrt(2 * Math.PI), 0, Math.Abs(z));

    /// <summary>P(|T| > t) = I_x(ν/2, 1/2) at x = ν / (ν + t²), the incomplete beta integral taken with u = 1 − s², which leaves it smooth.</summary>
    private static double StudentTwoSided(double t, double df)
    {
        // The constant factors are dropped, as they cancel in the ratio below. The degrees of
        // freedom must be at least 2: under that the exponent is negative and the value at s = 1
        // infinite. At exactly 2 the shape is 1 throughout, and the ratio becomes the closed form
        // 1 − t / √(2 + t²).
        double Shape(double s) => Math.Pow(1 - s * s, df / 2 - 1);
        var x = df / (df + t * t);
        return Simpson(Shape, Math.Sqrt(1 - x), 1) / Simpson(Shape, 0, 1);
    }

    /// <summary>
    /// The t whose two tails together hold the given probability. The tail shrinks as t grows, so a
    /// tail still too large moves the lower bound up; the answer must lie between 0 and 100.
    /// </summary>
    private static double StudentQuantile(double twoSided, double df)
    {
        double low = 0, high = 100;
        for (var i = 0; i < 100; i++)
        {
            var mid = (low + high) / 2;
            (low, high) = StudentTwoSided(mid, df) > twoSided ? (mid, high) : (low, mid);
        }
        return (low + high) / 2;
    }

    /// <summary>
    /// Simpson's weights run 1, 4, 2, 4, …, 4, 1, which needs an even number of steps. Equal bounds
    /// give 0, so z = 0 yields a p-value of 1.
    /// </summary>
    private static double Simpson(Func<double, double> f, double from, double to, int steps = 20_000)
    {
        var h = (to - from) / steps;
        var sum = f(from) + f(to);
        for (var i = 1; i < steps; i++)
        {
            sum += f(from + i * h) * (i % 2 == 1 ? 4 : 2);
        }
        return sum * h / 3;
    }
}
