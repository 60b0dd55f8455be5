using System.IO.Compression;
using Xunit;

namespace Chopline.Tests;

/// <summary>
/// The Windows zip run as a PC runs it: under wine 10 in a Debian 13 system made once per machine with
/// debootstrap (tools/wine/make-chroot) and kept in a cache folder, with DISPLAY taken out of the Windows
/// environment (wine copies the Unix one in, which once hid that the game refused to start without it). That
/// system has no font of its own, so the text can only be in the one the game carries.
/// </summary>
public sealed class WineWindowsTests : IDisposable
{
    private const int MakeTimeoutSeconds = 900;
    private const int RunTimeoutSeconds = 300;
    private const string WindowsData = "changes/root/.wine/drive_c";

    private static readonly Lazy<(string? Folder, string Reason)> Wine = new(MakeSystem);

    private readonly string work = Directory.CreateTempSubdirectory("chopline-wine-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    // It once refused to open its window without DISPLAY, lost every 0 ms click, and opened a console beside it.
    [SkippableFact]
    public void TheWindowOpensWithoutDisplayOrConsoleInTheGamesFontStartsOnPlayCountsA0MsClickAndQuitsOnEscape()
    {
        var game = Unpack();
        Run($$"""
            cd '{{game}}'
            trace=/root/.wine/drive_c/trace.txt
            field() { tail -n 2 "$trace" 2>/dev/null | head -n 1 | cut -d' ' -f$1; }
            ready() { [ "$(field 2)" = Playing ] && [ "$(field 5)" = 1 ]; }
            (wine cmd /c "set DISPLAY=&& chopline.exe --frames 40000 --ads off --seed 2 --trace C:\\trace.txt --screenshots C:\\shots"
             echo $? > /mnt/work/window-status) &
            i=0; until [ "$(field 2)" = ReadyToStart ] || [ $i -ge 900 ]; do sleep 0.2; i=$((i+1)); done
            window=$(xdotool search --onlyvisible --name '^Chopline$' | head -n 1)
            for id in $(xdotool search --onlyvisible --name '.*'); do xdotool getwindowname "$id"; done > /mnt/work/visible
            xdotool mousemove --window "$window" 270 622 click 1
            i=0; until ready || [ $i -ge 300 ]; do sleep 0.1; i=$((i+1)); done
            field 4 > /mnt/work/blows-before
            # The press and the release sent at once: one frame sees both.
            xdotool mousemove --window "$window" 270 800 click 1
            i=0; until [ "$(field 4)" -gt "$(cat /mnt/work/blows-before)" ] || [ $i -ge 100 ]; do sleep 0.1; i=$((i+1)); done
            field 4 > /mnt/work/blows-after
            i=0; while [ ! -s /mnt/work/window-status ] && [ $i -lt 60 ]; do xdotool key --window "$window" Escape 2>/dev/null; sleep 0.5; i=$((i+1)); done
            wait
            wineserver -k
            """);
        Assert.Equal("0", Read("window-status"));
        Assert.Equal("Chopline", Read("visible"));
        Assert.True(int.Parse(Read("blows-after"), System.Globalization.CultureInfo.InvariantCulture) > int.Parse(Read("blows-before"), System.Globalization.CultureInfo.InvariantCulture),
            "the 0 ms click did not chop");
        // Without --data-dir everything goes where Windows keeps a user's application files.
        var data = Path.Combine(work, WindowsData, "users", "root", "AppData", "Roaming", "Chopline");
        Assert.Contains("\"windowWidth\"", File.ReadAllText(Path.Combine(data, "settings.json")), StringComparison.Ordinal);
        var log = File.ReadAllLines(Path.Combine(data, "chopline.log"));
        Assert.Contains("Playing", log);
        Assert.DoesNotContain(log, line => line.Contains("pixel font", StringComparison.Ordinal) || line.StartsWith("window input is read once a frame", StringComparison.Ordinal));
        var title = Path.Combine(work, WindowsData, "shots", "000001-ReadyToStart.png");
        Assert.True(PngColours.Count(title) > 50, $"the window shows only {PngColours.Count(title)} colours");
    }

    [SkippableFact]
    public void TheExecutablePrintsItsVersionAndPlaysHeadlessAsTheLinuxBuild()
    {
        var game = Unpack();
        Run($$"""
            cd '{{game}}'
            wine cmd /c "set DISPLAY=&& chopline.exe --version" > /mnt/work/version
            wine cmd /c "set DISPLAY=&& chopline.exe {{string.Join(' ', NativeBuild.Options)}} --data-dir C:\\headless" > /dev/null 2>&1
            echo $? > /mnt/work/headless-status
            wineserver -k
            """);
        Assert.Equal($"chopline {OtherSystemArchives.Version()}", Read("version"));
        Assert.Equal("0", Read("headless-status"));
        NativeBuild.AssertPlaysAsTheNormalBuild(Path.Combine(work, WindowsData, "headless"));
    }

    // Without OpenGL 3.3 the game once crashed inside raylib's window opening (an access violation).
    [SkippableFact]
    public void ADriverWithoutOpenGl33GivesItsLineAndStatusRatherThanACrash()
    {
        var game = Unpack();
        Run($$"""
            cd '{{game}}'
            MESA_GL_VERSION_OVERRIDE=2.1 wine cmd /c "set DISPLAY=&& chopline.exe --frames 30 --data-dir C:\old" > /mnt/work/printed 2>&1
            echo $? > /mnt/work/status
            wineserver -k
            """);
        Assert.Equal("7", Read("status"));
        Assert.Equal("chopline: the window cannot open: the game needs OpenGL 3.3, which this computer's graphics driver does not offer; update the graphics driver",
            Assert.Single(Read("printed").Split('\n'), line => line.StartsWith("chopline:", StringComparison.Ordinal)).TrimEnd());
    }

    /// <summary>Unpacks the Windows zip into the run's folder; gives its folder as the wine system sees it.</summary>
    private string Unpack()
    {
        var zip = OtherSystemArchives.Path("win-x64");
        _ = WineSystem();
        ZipFile.ExtractToDirectory(zip, Path.Combine(work, "game"));
        return "/mnt/work/game/" + Path.GetFileName(Assert.Single(Directory.GetDirectories(Path.Combine(work, "game"))));
    }

    private void Run(string script)
    {
        File.WriteAllText(Path.Combine(work, "run.sh"), script);
        var (exit, output) = NativeBuild.Run(Path.Combine(SourceTree.Root, "tools", "wine", "run"), new[] { WineSystem(), work, "run.sh" }, RunTimeoutSeconds);
        Assert.True(exit == 0, $"the run in wine exited with {exit}: {output}");
    }

    private string Read(string name) => File.ReadAllText(Path.Combine(work, name)).Trim();

    /// <summary>The wine system, made on the first run on this machine; the test is skipped where it cannot be.</summary>
    private static string WineSystem()
    {
        var (folder, reason) = Wine.Value;
        Skip.If(folder == null, reason);
        return folder!;
    }

    private static (string?, string) MakeSystem()
    {
        if (Environment.UserName != "root")
        {
            return (null, "making and entering the wine system needs root (debootstrap, chroot; the CI runs as root)");
        }
        foreach (var tool in new[] { "debootstrap", "unshare", "flock" })
        {
            if (GameProcess.Find(tool) == null)
            {
                return (null, $"{tool} is not installed, so no Debian 13 system with wine can be made (apt-get install debootstrap util-linux)");
            }
        }
        var cache = Environment.GetEnvironmentVariable("CHOPLINE_WINE_CACHE") ?? "/var/cache/chopline-wine";
        var folder = Path.Combine(cache, "trixie");
        if (Directory.Exists(folder))
        {
            return (folder, "");
        }
        try
        {
            var (exit, output) = NativeBuild.Run(Path.Combine(SourceTree.Root, "tools", "wine", "make-chroot"), new[] { folder }, MakeTimeoutSeconds);
            // Without the network (or the archive) there is nothing to make it from.
            return exit == 0 ? (folder, "") : (null, $"the Debian 13 system with wine could not be made: {output.Trim()}");
        }
        catch (TimeoutException e)
        {
            // A network too slow for it: the next run starts it again.
            return (null, $"the Debian 13 system with wine was not made in time: {e.Message}");
        }
    }
}
