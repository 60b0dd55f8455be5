using Chopline.Engine;

namespace Chopline.Game;

/// <summary>A headless run's real time as a clock: the seconds its frames stand for, counted from 1970.</summary>
public sealed class HeadlessClock : TimeProvider
{
    private readonly HeadlessBackend backend;

    public HeadlessClock(HeadlessBackend backend) => this.backend = backend;

    public override DateTimeOffset GetUtcNow() => DateTimeOffset.UnixEpoch.AddSeconds(backend.RealTimeSinceStartup);
}
