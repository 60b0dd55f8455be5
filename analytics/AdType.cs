/*
 * Kinds of advertisement; the member's name, not its number, becomes the "ad_type" text of
 * "ad_displayed" records.
 */
namespace Tallowin.Analytics;

public enum AdType
{
    INTERSTITIAL = 0,
    REWARDED = 1,
    BANNER = 2,
}
