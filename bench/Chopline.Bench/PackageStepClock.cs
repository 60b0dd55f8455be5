using System.Diagnostics;
using Jitter2;

namespace Chopline.Bench;

/// <summary>Sums the time the physics package spends inside its own steps, from its first step event to its last.</summary>
public sealed class PackageStepClock : IDisposable
{
    private readonly World world;
    private long started;
    private long elapsed;

    public PackageStepClock(World world)
    {
        this.world = world;
        world.PreStep += Begin;
        world.PostStep += End;
    }

    public TimeSpan Elapsed => Stopwatch.GetElapsedTime(0, elapsed);

    public int Steps { get; private set; }

    public void Dispose()
    {
        world.PreStep -= Begin;
        world.PostStep -= End;
    }

    private void Begin(TimeStep step) => started = Stopwatch.GetTimestamp();

    private void End(TimeStep step)
    {
        elapsed += Stopwatch.GetTimestamp() - started;
        Steps++;
    }
}
