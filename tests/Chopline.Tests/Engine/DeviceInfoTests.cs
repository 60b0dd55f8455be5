/*
 * Checks the identifiers that Platform.Device gives out and the queue of actions for the main
 * thread. NewHost builds a host and its platform without a window, and the tests drive it with
 * host.Step, because advertising identifier answers and posted actions arrive only when a frame
 * runs. The device identifier is read directly and needs no step.
 */
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

public sealed class DeviceInfoTests
{
    private static (GameHost Host, Platform Platform) NewHost(SettingsStore? store = null, string id = "com.test")
    {
        var log = new EngineLog(toConsole: false);
        var platform = new Platform(new Application(Path.GetTempPath(), id, "1"), store ?? new SettingsStore(log), log, new RandomSource(1));
        var host = new GameHost(new HeadlessBackend(), platform);
        host.LoadScene(_ => { });
        return (host, platform);
    }

    [Fact]
    public void TheAdvertisingIdentifierIsAnsweredNextFrameAndKeptForTheInstallation()
    {
        var (host, platform) = NewHost();
        var answers = new List<string?>();
        platform.Device.RequestAdvertisingIdentifier((id, _, _) => answers.Add(id));
        // The callback must not run inside the request itself; a caller can rely on it coming in a
        // later frame.
        Assert.Empty(answers);

        host.Step();
        platform.Device.RequestAdvertisingIdentifier((id, _, _) => answers.Add(id));
        host.Step();

        Assert.Equal(2, answers.Count);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", answers[0]);
        Assert.Equal(answers[0], answers[1]);

        // The identifier lives in the settings, so clearing them has the next request make a new
        // one.
        platform.Settings.DeleteAll();
        platform.Device.RequestAdvertisingIdentifier((id, _, _) => answers.Add(id));
        host.Step();
        Assert.NotEqual(answers[0], answers[2]);
        host.Dispose();
    }

    [Fact]
    public void TheDeviceIdentifierIsStablePerApplicationAndHidesTheMachineId()
    {
        var first = NewHost().Platform.Device.DeviceIdentifier;
        var again = NewHost().Platform.Device.DeviceIdentifier;
        var otherApp = NewHost(id: "com.other").Platform.Device.DeviceIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, again);
        Assert.NotEqual(first, otherApp);
        // The file exists only on some systems; elsewhere this check is passed over and the others
        // still hold.
        if (File.Exists("/etc/machine-id"))
        {
            Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), first);
        }
    }

    [Fact]
    public void ActionsPostedWhileTheQueueRunsWaitForTheNextFrame()
    {
        var (host, platform) = NewHost();
        var ran = new List<string>();
        platform.MainThread.Post(() =>
        {
            ran.Add("first");
            // Posted from inside a running action, this one must wait a frame. If it ran in the
            // same pass, an action that posts itself again would keep the frame from ending.
            platform.MainThread.Post(() => ran.Add("second"));
        });

        host.Step();
        Assert.Equal(new[] { "first" }, ran);
        host.Step();
        Assert.Equal(new[] { "first", "second" }, ran);
        host.Dispose();
    }
}
