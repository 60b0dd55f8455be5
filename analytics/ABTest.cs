namespace Tallowin.Analytics;

/// <summary>
/// An A/B test: a share of the players, spread evenly over a number of groups by one random number
/// per device, drawn once and kept in the settings store under "abr_" + name.
/// </summary>
public sealed class ABTest
{
    private float randomNumberCache = -1f;

    public ABTest(float percent, string name, int groupCount)
    {
        Percent = percent;
        Name = name;
        GroupCount = groupCount;
    }

    /// <summary>Share of players in the test, from 0 to 1.</summary>
    public float Percent { get; set; }

    public string Name { get; set; }
    public int GroupCount { get; set; }

    /// <summary>1 to <see cref="GroupCount"/> for players in the test, 0 for the others.</summary>
    public int GroupID => RandomNumber < Percent ? (int)MathF.Ceiling(RandomNumber / Percent * GroupCount) : 0;

    public bool IsInTest => RandomNumber < Percent;

    private string StoreKey => "abr_" + Name;

    private float RandomNumber
    {
        get
        {
            if (randomNumberCache < 0f)
            {
                var platform = Analytics.CurrentPlatform;
                randomNumberCache = platform.Settings.GetFloat(StoreKey, -1f);
                if (randomNumberCache < 0f)
                {
                    // From a stream of the test's own, so the draw shifts none of the game's other draws.
                    randomNumberCache = platform.Random.Stream(StoreKey).Value;
                    platform.Settings.SetFloat(StoreKey, randomNumberCache);
                }
            }
            return randomNumberCache;
        }
    }
}
