namespace Chopline.Population;

/// <summary>Draws, from one seed, who the players are: every one installs on day 0; how it comes back is drawn as it plays (<see cref="PlayerLife"/>).</summary>
public static class PopulationPlan
{
    // Per kind of player: how likely it is to play on a given later day, and to leave for good after a day.
    private static readonly (double Plays, double Leaves)[] Kinds = { (0.3, 0.35), (0.6, 0.12), (0.85, 0.04) };

    public static IReadOnlyList<PlayerPlan> Make(int seed, int players) =>
        Enumerable.Range(0, players).Select(index => Player(seed, index)).ToList();

    private static PlayerPlan Player(int seed, int index)
    {
        // A stream of its own per player, so a player does not depend on how many others there are.
        var random = new Random(unchecked((seed * 1_000_003) + index));
        var kind = Kinds[random.Next(Kinds.Length)];
        var skill = (float)Math.Round(0.3 + (0.7 * random.NextDouble()), 2);
        return new PlayerPlan(index, $"population-{seed}-{index}", skill, kind.Plays, kind.Leaves, random.Next());
    }
}
