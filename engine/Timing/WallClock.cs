namespace Chopline.Engine;

/// <summary>
/// The date and time of day, for what must carry them (a record's time stamp, a server's retry date, a bound on
/// waiting for a worker at quit). Game logic runs on the game clock; this is the one door to the wall clock.
/// </summary>
public static class WallClock
{
    public static DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
}
