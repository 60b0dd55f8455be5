namespace Chopline.Population;

/// <summary>How a player fared on a day: the levels it won and the attempts that failed, as its game logged them.</summary>
public readonly record struct Outcome(int Wins, int Fails)
{
    /// <summary>The share of ended attempts that failed; a half when none ended.</summary>
    public double FailShare => Wins + Fails == 0 ? 0.5 : (double)Fails / (Wins + Fails);

    public static Outcome operator +(Outcome a, Outcome b) => new(a.Wins + b.Wins, a.Fails + b.Fails);

    /// <summary>Counts the level states of a game's log: one line "Succeed" per win and "Failed" per failure.</summary>
    public static Outcome FromLog(IEnumerable<string> lines)
    {
        int wins = 0, fails = 0;
        foreach (var line in lines)
        {
            wins += line == "Succeed" ? 1 : 0;
            fails += line == "Failed" ? 1 : 0;
        }
        return new Outcome(wins, fails);
    }
}
