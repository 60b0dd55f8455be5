namespace Chopline.Population;

/// <summary>Draws, from one seed, who plays on which days: every player installs on day 0, and each comes back or leaves by its kind.</summary>
public static class PopulationPlan
{
    // Per kind of player: how likely it is to play on a given later day, and to leave for good after a day.
    private static readonly (double Plays, double Leaves)[] Kinds = { (0.15, 0.5), (0.45, 0.2), (0.8, 0.05) };

    private const double SecondLaunchChance = 0.25;
    private static readonly TimeSpan EarliestStart = TimeSpan.FromHours(7);
    private static readonly TimeSpan LatestStart = TimeSpan.FromHours(23);

    public static IReadOnlyList<PlayerPlan> Make(int seed, int players, int days) =>
        Enumerable.Range(0, players).Select(index => Player(seed, index, days)).ToList();

    private static PlayerPlan Player(int seed, int index, int days)
    {
        // A stream of its own per player, so a player's plan does not depend on how many others there are.
        var random = new Random(unchecked((seed * 1_000_003) + index));
        var kind = Kinds[random.Next(Kinds.Length)];
        var skill = (float)Math.Round(0.3 + (0.7 * random.NextDouble()), 2);
        var launches = new List<Launch>();
        for (var day = 0; day < days; day++)
        {
            if (day > 0 && random.NextDouble() >= kind.Plays)
            {
                continue;
            }
            var first = EarliestStart + TimeSpan.FromMinutes(random.Next((int)(LatestStart - EarliestStart).TotalMinutes - 240));
            launches.Add(new Launch(day, first, random.Next()));
            if (random.NextDouble() < SecondLaunchChance)
            {
                launches.Add(new Launch(day, first + TimeSpan.FromMinutes(20 + random.Next(220)), random.Next()));
            }
            if (random.NextDouble() < kind.Leaves)
            {
                break;
            }
        }
        return new PlayerPlan(index, $"population-{seed}-{index}", skill, launches);
    }
}
