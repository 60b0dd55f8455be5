using Xunit;

namespace Chopline.Tests;

public sealed class GameProcessTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-script-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // A window script that hangs (a game that never quits) once held its test until the script ended on its
    // own: its output was read to the end before the bound began.
    [SkippableFact]
    public void AWindowScriptThatHangsIsEndedAtItsBound()
    {
        var script = Path.Combine(folder, "hang.sh");
        File.WriteAllText(script, "sleep 600\n");
        var error = Assert.Throws<TimeoutException>(() => GameProcess.RunWindowScript(script, timeoutSeconds: 2));
        Assert.Equal("the window script did not exit within 2 s", error.Message);
    }
}
