namespace Chopline.Game;

/// <summary>
/// A clock set to begin at a chosen time and run on at the pace of the one beneath, so that a run (one day
/// of a simulated player) is dated on another day while its records keep their real spacing.
/// </summary>
public sealed class StartedClock : TimeProvider
{
    private readonly TimeProvider beneath;
    private readonly TimeSpan shift;

    public StartedClock(DateTimeOffset start, TimeProvider beneath)
    {
        this.beneath = beneath;
        shift = start - beneath.GetUtcNow();
    }

    public override DateTimeOffset GetUtcNow() => beneath.GetUtcNow() + shift;
}
