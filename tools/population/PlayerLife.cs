namespace Chopline.Population;

/// <summary>
/// A player's days, drawn from its own stream in the order they are played: whether it plays on a day, its
/// launches then (a time of day, a game seed, a session's length), and after a day played whether it leaves
/// for good, more likely the more of its attempts failed that day. Nothing but the draws is decided here:
/// what happened in a launch is what its game logged.
/// </summary>
public sealed class PlayerLife
{
    private const double SecondLaunchChance = 0.25;

    // Sessions of a median of five minutes, most from two to twelve, a few far longer.
    private const double MedianMinutes = 5;
    private const double Spread = 0.75;
    private const double ShortestMinutes = 1;
    private const double LongestMinutes = 45;

    // How much a day of only failures adds to the kind's chance of leaving, of what is left of it.
    private const double FailWeight = 0.3;

    private static readonly TimeSpan EarliestStart = TimeSpan.FromHours(7);
    private static readonly TimeSpan LatestStart = TimeSpan.FromHours(19);

    private readonly PlayerPlan plan;
    private readonly Random random;
    private readonly int? frames;

    /// <param name="frames">Every launch's length, or null to draw each one's.</param>
    public PlayerLife(PlayerPlan plan, int? frames)
    {
        this.plan = plan;
        this.frames = frames;
        random = new Random(plan.Stream);
    }

    /// <summary>The launches of a day: at least one on the install day, none on a day it does not play.</summary>
    public IReadOnlyList<Launch> Day(int day)
    {
        if (day > 0 && random.NextDouble() >= plan.Plays)
        {
            return Array.Empty<Launch>();
        }
        var first = EarliestStart + TimeSpan.FromMinutes(random.Next((int)(LatestStart - EarliestStart).TotalMinutes));
        var launches = new List<Launch> { new(day, first, random.Next(), Frames()) };
        if (random.NextDouble() < SecondLaunchChance)
        {
            launches.Add(new Launch(day, first + TimeSpan.FromMinutes(60 + random.Next(180)), random.Next(), Frames()));
        }
        return launches;
    }

    /// <summary>Whether the player leaves for good after a day it played, given how it fared.</summary>
    public bool LeavesAfter(Outcome fared) => random.NextDouble() < LeaveChance(plan.Leaves, fared);

    public static double LeaveChance(double kindLeaves, Outcome fared) => kindLeaves + (1 - kindLeaves) * FailWeight * fared.FailShare;

    private int Frames()
    {
        // A log-normal length, from two uniform draws (Box–Muller).
        var normal = Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
        var minutes = Math.Clamp(MedianMinutes * Math.Exp(Spread * normal), ShortestMinutes, LongestMinutes);
        return frames ?? (int)(minutes * 60 * 60);
    }
}
