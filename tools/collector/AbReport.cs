/*
 * Builds the two dashboard tables of the A/B tests and the sentence that sums up each test.
 * Variants turns each row it is given into one line, while Comparisons groups the rows by test,
 * takes the control out of each group and sets every higher group against it, measure by measure.
 * Compare picks the counts or moments that a measure needs and hands them to Difference. The
 * unscaled differences then go to Verdict, whose sentence becomes a note under the table. Nothing
 * is kept between calls: both panels depend only on the rows and the ad prices passed in.
 */
using System.Globalization;

namespace Chopline.Collector;

/// <summary>
/// The A/B panel: each variant's players and measures, each variant against the control (group 1) with
/// its difference, interval, p-value and the players needed, and one verdict per test. Group 0 is the
/// players outside the test: shown, never compared.
/// </summary>
public static class AbReport
{
    /// <summary>
    /// Letter counts its letters from group 1 by itself, so moving the control here alone would
    /// leave "A" on group 1.
    /// </summary>
    public const int Control = 1;
    /// <summary>
    /// Verdict's text spells out "5 %", so the two have to change together.
    /// </summary>
    private const double Significance = 0.05;

    /// <summary>
    /// Key has to match a case of Compare, which throws on any other. IsShare marks fractions from
    /// 0 to 1, which are multiplied by 100 for display.
    /// </summary>
    private sealed record Measure(string Key, string Name, bool IsShare, string Unit);

    private static readonly Measure[] Measures =
    {
        new("conversion", "conversion", true, "points"),
        new("d1", "D1 retention", true, "points"),
        new("d7", "D7 retention", true, "points"),
        new("levels", "levels won per player", false, "levels per player"),
        new("ads", "ads per player", false, "ads per player"),
        new("revenue", "revenue per player", false, "per player"),
    };

    /// <summary>
    /// Group 2 gives 'A' + 1, "B"; group 26 gives "Z"; from 27 on the letters have run out and the
    /// number is shown, "G27".
    /// </summary>
    public static string Letter(int group) => group <= 0 ? "outside" : group <= 26 ? ((char)('A' + group - 1)).ToString() : "G" + group.ToString(CultureInfo.InvariantCulture);

    public static DashboardPanel Variants(IReadOnlyList<VariantRow> rows, AdPrices prices)
    {
        var panel = new DashboardPanel("abtest", "A/B tests: the variants",
            new("test", "test", CellStyle.Text), new("variant", "group"), new("name", "variant", CellStyle.Text), new("players", "players"),
            new("conversion", "conversion (won a level)", CellStyle.Percent), new("d1", "D1 retention", CellStyle.Percent),
            new("d7", "D7 retention", CellStyle.Percent), new("levels", "levels won per player", CellStyle.Real),
            new("ads", "ads per player", CellStyle.Real), new("revenue", "revenue per player", CellStyle.Money))
        { Wide = true };
        foreach (var r in rows)
        {
            // Cells go in the order of the columns above. A group without players gets an empty
            // conversion rather than a rate over zero.
            panel.Add(r.Test, (long)r.Variant, Name(r.Variant), r.Players, r.Players == 0 ? null : r.Conversion, r.Day1.Rate, r.Day7.Rate,
                Levels(r).Mean, Ads(r).Mean, prices.Revenue(r.Players, r.Ads).Mean);
        }
        panel.Notes.Add(rows.Count == 0
            ? "No A/B test: no record in this view carries a test group (an \"ab_\" key). Configure one in the client's settings and its groups come with every record."
            : "Group 1 (A) is the control. D1 and D7 count the players whose first day in the view is at least one (seven) days before the last day that can be seen yet. Revenue is estimated from the eCPM of each kind of ad.");
        return panel;
    }

    /// <summary>
    /// One row per compared group and measure: a test with groups 1, 2 and 3 gives 2 × 6 = 12 rows.
    /// </summary>
    public static DashboardPanel Comparisons(IReadOnlyList<VariantRow> rows, AdPrices prices)
    {
        var panel = new DashboardPanel("abcompare", "A/B tests: each variant against the control",
            new("test", "test", CellStyle.Text), new("variant", "group"), new("measure", "measure", CellStyle.Text), new("unit", "in", CellStyle.Text),
            new("control", "control (A)", CellStyle.Real), new("value", "variant", CellStyle.Real), new("difference", "difference", CellStyle.Real),
            new("low", "95 % interval from", CellStyle.Real), new("high", "to", CellStyle.Real), new("p", "p-value", CellStyle.Probability),
            new("needed", "players needed per group"))
        { Wide = true };
        foreach (var test in rows.GroupBy(r => r.Test))
        {
            var control = test.FirstOrDefault(r => r.Variant == Control);
            // Strictly above the control, so group 0 and any negative group stay out of the
            // comparison.
            var others = test.Where(r => r.Variant > Control).ToList();
            // Such a test gets a note and no rows; the tests after it are still compared.
            if (control == null || others.Count == 0)
            {
                panel.Notes.Add($"{test.Key}: not enough players yet: the test needs players in its control (group 1) and another group.");
                continue;
            }
            var found = new List<(VariantRow Variant, Measure Measure, Difference Difference)>();
            foreach (var variant in others)
            {
                foreach (var measure in Measures)
                {
                    var difference = Compare(measure.Key, control, variant, prices);
                    // Kept unscaled, because Amount multiplies shares by 100 itself: a Delta of
                    // 0.06 stored as 6 would read as 600 points.
                    found.Add((variant, measure, difference));
                    // Shares in percent, so a difference reads in points.
                    var scale = measure.IsShare ? 100 : 1;
                    panel.Add(test.Key, (long)variant.Variant, measure.Name, measure.IsShare ? "%" : measure.Unit, Real(difference.Control * scale), Real(difference.Variant * scale),
                        Real(difference.Delta * scale), Real(difference.Low * scale), Real(difference.High * scale), difference.PValue, difference.PlayersNeeded);
                }
            }
            panel.Notes.Add($"{test.Key}: {Verdict(found.Select(f => (f.Variant, f.Measure.Name, f.Measure.IsShare, f.Measure.Unit, f.Difference)).ToList())}");
        }
        // Without rows the loop above adds no note, so the empty table is explained here.
        if (rows.Count == 0)
        {
            panel.Notes.Add("No A/B test is configured: nothing to compare.");
        }
        return panel;
    }

    /// <summary>
    /// The control goes first and the variant second in each case, since Verdict words a positive
    /// Delta as the variant raising the measure. D1 and D7 divide by their own player counts, not
    /// by the whole group, which may hold players too recent to judge.
    /// </summary>
    public static Difference Compare(string measure, VariantRow control, VariantRow variant, AdPrices prices) => measure switch
    {
        "conversion" => Difference.OfShares(control.Converted, control.Players, variant.Converted, variant.Players),
        "d1" => Difference.OfShares(control.Day1.Kept, control.Day1.Players, variant.Day1.Kept, variant.Day1.Players),
        "d7" => Difference.OfShares(control.Day7.Kept, control.Day7.Players, variant.Day7.Kept, variant.Day7.Players),
        "levels" => Difference.OfMeans(Levels(control), Levels(variant)),
        "ads" => Difference.OfMeans(Ads(control), Ads(variant)),
        "revenue" => Difference.OfMeans(prices.Revenue(control.Players, control.Ads), prices.Revenue(variant.Players, variant.Ads)),
        _ => throw new ArgumentOutOfRangeException(nameof(measure), measure, "not a measure of the A/B panel"),
    };

    /// <summary>
    /// The clearest difference at 5 % ("B raises D1 retention by 6.0 points, p = 0.010"); without one,
    /// how many players the likeliest difference needs.
    /// </summary>
    public static string Verdict(IReadOnlyList<(VariantRow Variant, string Measure, bool IsShare, string Unit, Difference Difference)> found)
    {
        // A missing p-value compares as false and drops out, which is what makes the later
        // PValue!.Value valid. The sort is stable, so equal p-values keep the order of groups,
        // then of Measures.
        var clearest = found.Where(f => f.Difference.PValue < Significance).OrderBy(f => f.Difference.PValue).FirstOrDefault();
        // The list holds value tuples, so FirstOrDefault on nothing gives a tuple of defaults,
        // recognised by its null Variant.
        if (clearest.Variant != null)
        {
            var d = clearest.Difference;
            return $"{Letter(clearest.Variant.Variant)} {(d.Delta > 0 ? "raises" : "lowers")} {clearest.Measure} by {Amount(Math.Abs(d.Delta), clearest.IsShare, clearest.Unit)}, p {P(d.PValue!.Value)}";
        }
        // The difference needing the fewest players is the closest to becoming clear; those
        // without an estimate are passed over.
        var nearest = found.Where(f => f.Difference.PlayersNeeded != null).OrderBy(f => f.Difference.PlayersNeeded).FirstOrDefault();
        if (nearest.Variant == null)
        {
            return "not enough players yet: no difference between the variants so far";
        }
        // Delta keeps its sign here, as no "raises" or "lowers" gives the direction. The current
        // count is that of the variant's group, not the control's.
        return string.Create(CultureInfo.InvariantCulture,
            $"not enough players yet: no difference is clear at 5 %; about {nearest.Difference.PlayersNeeded} players per group would show the {nearest.Measure} difference seen ({Amount(nearest.Difference.Delta, nearest.IsShare, nearest.Unit)}), {nearest.Variant.Players} in {Letter(nearest.Variant.Variant)} now");
    }

    private static string Name(int group) => group switch
    {
        0 => "outside the test",
        Control => "A (control)",
        _ => Letter(group),
    };

    private static Moments Levels(VariantRow r) => new(r.Players, r.Levels, r.LevelsSquared);

    /// <summary>
    /// The square of a player's total is rebuilt from squares and products by kind, as (i + r + b)²
    /// = i² + r² + b² + 2(ir + ib + rb). A player with 2, 1 and 3 ads has 14 + 2 × 11 = 36, which
    /// is 6².
    /// </summary>
    private static Moments Ads(VariantRow r)
    {
        var a = r.Ads;
        return new Moments(r.Players, a.Interstitials + a.Rewarded + a.Banners,
            a.InterstitialsSquared + a.RewardedSquared + a.BannersSquared + 2 * (a.InterstitialsRewarded + a.InterstitialsBanners + a.RewardedBanners));
    }

    /// <summary>
    /// NaN and the infinities become an empty cell.
    /// </summary>
    private static double? Real(double value) => double.IsFinite(value) ? value : null;

    /// <summary>
    /// A share of 0.06 in points reads "6.0 points"; a mean keeps up to four decimals without
    /// trailing zeros, so 0.25 stays "0.25".
    /// </summary>
    private static string Amount(double delta, bool isShare, string unit) => isShare
        ? string.Create(CultureInfo.InvariantCulture, $"{delta * 100:0.0} {unit}")
        : string.Create(CultureInfo.InvariantCulture, $"{delta:0.####} {unit}");

    /// <summary>
    /// 0.0104 reads "= 0.010"; the first branch keeps 0.0004 from being rounded to "= 0.000".
    /// </summary>
    private static string P(double p) => p < 0.001 ? "< 0.001" : "= " + p.ToString("0.000", CultureInfo.InvariantCulture);
}
