using Chopline.Engine;
using Chopline.Game;
using Microsoft.Extensions.Time.Testing;
using Xunit;

namespace Chopline.Tests;

public sealed class StartedClockTests
{
    [Fact]
    public void ItBeginsAtTheChosenTimeAndRunsOnAtThePaceBeneath()
    {
        var beneath = new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero));
        var start = new DateTimeOffset(2026, 3, 1, 9, 30, 0, TimeSpan.Zero);
        var clock = new StartedClock(start, beneath);
        Assert.Equal(start, clock.GetUtcNow());
        beneath.Advance(TimeSpan.FromSeconds(90.5));
        Assert.Equal(start.AddSeconds(90.5), clock.GetUtcNow());
    }

    // A population's five-minute sessions were dated a few seconds long: the headless game runs its
    // frames as fast as the machine goes, and the dated clock ran at the machine's pace.
    [Fact]
    public void HeadlessADatedRunsClockFollowsTheSecondsOfItsFrames()
    {
        var backend = new HeadlessBackend();
        var start = new DateTimeOffset(2026, 3, 1, 9, 30, 0, TimeSpan.Zero);
        var clock = new StartedClock(start, new HeadlessClock(backend));
        using (var host = new GameHost(backend, new Platform(new Application(Path.GetTempPath(), "test", "0.0.0"), new SettingsStore(new EngineLog(toConsole: false)), new EngineLog(toConsole: false), new RandomSource(1))))
        {
            host.LoadScene(_ => { });
            host.Step(600);
        }
        Assert.Equal(start.AddSeconds(10).ToUnixTimeMilliseconds(), clock.GetUtcNow().ToUnixTimeMilliseconds(), 5f);
    }
}
