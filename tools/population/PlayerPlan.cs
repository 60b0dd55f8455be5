namespace Chopline.Population;

/// <summary>One simulated player: the device it stands for, how well it plays and the launches it makes, in order.</summary>
public sealed record PlayerPlan(int Index, string DeviceId, float Skill, IReadOnlyList<Launch> Launches)
{
    /// <summary>The days it plays on, in order.</summary>
    public IEnumerable<int> Days => Launches.Select(launch => launch.Day).Distinct();
}
