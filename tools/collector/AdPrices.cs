using System.Globalization;

namespace Chopline.Collector;

/// <summary>
/// What the maker is paid per thousand impressions of each kind of ad (eCPM), for the estimated revenue:
/// the records say what was shown, not what it earned.
/// </summary>
public sealed record AdPrices(double Interstitial, double Rewarded, double Banner)
{
    public static readonly AdPrices Default = new(8, 12, 0.4);

    public const string Format = "interstitial=8,rewarded=12,banner=0.4";

    /// <summary>The price of one impression of a kind of ad ("INTERSTITIAL", "REWARDED", "BANNER"); 0 for any other.</summary>
    public double PerImpression(string adType) => adType switch
    {
        "INTERSTITIAL" => Interstitial,
        "REWARDED" => Rewarded,
        "BANNER" => Banner,
        _ => 0,
    } / 1000;

    /// <summary>The revenue over a group's players, from their ads by kind with their squares and products.</summary>
    public Moments Revenue(long players, AdCounts ads)
    {
        double i = Interstitial / 1000, r = Rewarded / 1000, b = Banner / 1000;
        var sum = i * ads.Interstitials + r * ads.Rewarded + b * ads.Banners;
        var squares = i * i * ads.InterstitialsSquared + r * r * ads.RewardedSquared + b * b * ads.BannersSquared
            + 2 * (i * r * ads.InterstitialsRewarded + i * b * ads.InterstitialsBanners + r * b * ads.RewardedBanners);
        return new Moments(players, sum, squares);
    }

    /// <summary>Parses "interstitial=8,rewarded=12,banner=0.4"; a kind left out keeps its default. Null and a reason when it cannot.</summary>
    public static AdPrices? Parse(string text, out string? problem)
    {
        var prices = Default;
        problem = null;
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            var pair = part.Split('=', 2, StringSplitOptions.TrimEntries);
            if (pair.Length != 2 || !double.TryParse(pair[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var price) || price < 0 || !double.IsFinite(price))
            {
                problem = $"'{part}' is not a kind and a price like {Format}";
                return null;
            }
            switch (pair[0])
            {
                case "interstitial": prices = prices with { Interstitial = price }; break;
                case "rewarded": prices = prices with { Rewarded = price }; break;
                case "banner": prices = prices with { Banner = price }; break;
                default:
                    problem = $"unknown kind of ad '{pair[0]}': the kinds are interstitial, rewarded and banner";
                    return null;
            }
        }
        return prices;
    }
}
