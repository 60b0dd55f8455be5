/*
 * Checks the Debian package and the tar archive by their contents, by the distribution's tools,
 * and by playing them. Packed builds both once, on first use, and the tests share the result,
 * while each test unpacks into a temporary folder of its own that Dispose deletes. The play checks
 * run the game through a shell with a restricted PATH, then compare its log and settings with the
 * normal build's. Tests skip where a needed tool or root is missing. The install test changes the
 * machine itself, so it removes the package even when a check fails.
 */
using Xunit;

namespace Chopline.Tests;

/// <summary>
/// The player's packages, made by tools/package from the shared native build: the Debian package installed,
/// played from the PATH with no .NET to be found and removed; the archive unpacked and played where it lies.
/// </summary>
public sealed class PackageTests : IDisposable
{

    /// <summary>
    /// Static because xUnit makes a new instance for each test. Lazy also keeps an exception from
    /// Build, so a failed or skipped build is rethrown to the later tests, not tried again.
    /// </summary>
    private static readonly Lazy<(string Deb, string Archive)> Packages = new(Build);

    private readonly string folder = Directory.CreateTempSubdirectory("chopline-package-").FullName;

    [SkippableFact]
    public void TheDebianPackageHoldsTheGameTheDesktopEntryTheIconsAndItsVersion()
    {
        var (deb, _) = Packed();
        var version = Version();
        Assert.Equal($"chopline_{version}_amd64.deb", Path.GetFileName(deb));
        // Asked for several fields, dpkg-deb prints "Name: value" lines; asked for one, as for
        // Depends further down, it prints the bare value.
        var control = Tool("dpkg-deb", "--field", deb, "Package", "Version");
        Assert.Equal($"Package: chopline\nVersion: {version}", control.Trim());
        var unpacked = Path.Combine(folder, "unpacked");
        Tool("dpkg-deb", "-x", deb, unpacked);
        Assert.True(File.Exists(Path.Combine(unpacked, "usr/lib/chopline/chopline")));
        Assert.True(File.Exists(Path.Combine(unpacked, "usr/lib/chopline/libraylib.so")));
        // The link must be relative to resolve both here and once installed: from usr/games it
        // leads to usr/lib/chopline/chopline. LinkTarget reads its text without following it.
        Assert.Equal("../lib/chopline/chopline", new FileInfo(Path.Combine(unpacked, "usr/games/chopline")).LinkTarget);
        Assert.Contains("Exec=chopline", File.ReadAllText(Path.Combine(unpacked, "usr/share/applications/chopline.desktop")));
        Assert.Contains($"<release version=\"{version}\" date=\"", File.ReadAllText(Path.Combine(unpacked, "usr/share/metainfo/com.chopline.game.metainfo.xml")));
        Assert.True(File.Exists(Path.Combine(unpacked, "usr/share/doc/chopline/copyright")));
        // The colour bar rises with the size up to 64: a 16 px icon needs more than 16 colours, a
        // 512 px one more than 64.
        foreach (var size in new[] { 16, 32, 48, 64, 128, 256, 512 })
        {
            var icon = Path.Combine(unpacked, $"usr/share/icons/hicolor/{size}x{size}/apps/chopline.png");
            var (width, height, _, _) = PngColours.Decode(icon);
            Assert.Equal((size, size), (width, height));
            // A drawn knife over the belt, not a plain square.
            Assert.True(PngColours.Count(icon) > Math.Min(size, 64), $"the {size} px icon holds only {PngColours.Count(icon)} colours");
        }
    }

    // lintian once found four errors (a command in /usr/bin under Section games, no changelog, a maintainer
    // at localhost, raylib unstripped) and three warnings; the metainfo's release had no date.
    [SkippableFact]
    public void TheDistributionsOwnChecksPassThePackage()
    {
        var (deb, _) = Packed();
        foreach (var tool in new[] { "lintian", "appstreamcli", "desktop-file-validate" })
        {
            Skip.If(GameProcess.Find(tool) == null, $"{tool} is not installed (apt-get install lintian appstream desktop-file-utils)");
        }
        var (lintianExit, findings) = NativeBuild.Run("lintian", new[] { "--fail-on", "error,warning", deb }, 300);
        Assert.True(lintianExit == 0, $"lintian: {findings}");
        // (?m) lets ^ match at every line, so an error or warning line fails the test whatever the
        // exit code was.
        Assert.DoesNotMatch("(?m)^[EW]: ", findings);
        var unpacked = Path.Combine(folder, "checked");
        Tool("dpkg-deb", "-x", deb, unpacked);
        Tool("appstreamcli", "validate", "--no-net", Path.Combine(unpacked, "usr/share/metainfo/com.chopline.game.metainfo.xml"));
        // Tool has already checked the exit code; requiring empty output also rejects remarks made
        // along with a success.
        Assert.Equal("", Tool("desktop-file-validate", Path.Combine(unpacked, "usr/share/applications/chopline.desktop")));
        // Stripped, raylib would hide the button callback the window reads quick clicks from: it is listed beside it.
        var listed = File.ReadAllLines(Path.Combine(unpacked, "usr/lib/chopline/libraylib.so.symbols"));
        // The name is the last word of each line. Both sides are sorted, so the file's order is
        // free, but a missing or an extra symbol fails.
        Assert.Equal(new[] { "InitWindow", "glfwSetMouseButtonCallback" }.Order(), listed.Select(line => line.Split(' ')[^1]).Order());
        Assert.Equal("libc6 (>= 2.35), libgl1, libx11-6, libssl3 | libssl3t64", Tool("dpkg-deb", "--field", deb, "Depends").Trim());
    }

    [SkippableFact]
    public void TheInstalledPackagePlaysFromThePathWithoutDotnetShowsItsWindowAndRemovesCleanly()
    {
        var (deb, _) = Packed();
        Skip.If(Environment.UserName != "root", "installing a package needs root (the CI runs as root)");
        // Going on would replace that installation, and the finally block would then remove it.
        Skip.If(File.Exists("/usr/games/chopline"), "a chopline package is already installed on this machine");
        // Listed from the package file before installing, to know afterwards which paths to look
        // for.
        var installed = Tool("dpkg-deb", "--contents", deb);
        Tool("dpkg", "-i", deb);
        try
        {
            AssertPlaysAsTheNormalBuild("chopline");
            var shots = Path.Combine(folder, "shots");
            var xvfb = GameProcess.VirtualScreen();
            // Started by its full path, as the PATH may lack /usr/games. It gets a data folder of
            // its own, so the log read below holds nothing from the headless run.
            var window = NativeBuild.Run(xvfb, new[] { "-a", "-s", "-screen 0 1024x1024x24", "/usr/games/chopline", "--frames", "120", "--data-dir", Path.Combine(folder, "window-data"), "--screenshots", shots }, 120);
            Assert.True(window.ExitCode == 0, window.Output);
            var picture = Assert.Single(Directory.GetFiles(shots, "*-ReadyToStart.png"));
            Assert.True(PngColours.Count(picture) > 50, $"the installed game's window shows only {PngColours.Count(picture)} colours");
            // The stripped raylib's listed symbols still give the button callback.
            Assert.DoesNotContain("window input is read once a frame", File.ReadAllText(Path.Combine(folder, "window-data", "chopline.log")), StringComparison.Ordinal);
        }
        finally
        {
            Tool("dpkg", "-r", "chopline");
        }
        // Turns a listing line ending in "./usr/games/chopline -> ../lib/chopline/chopline" into
        // "/usr/games/chopline". Paths without the game's name, such as /usr/share, are shared
        // with other packages and may stay. The LinkTarget test catches a link whose target is
        // gone.
        var left = installed.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line[(line.IndexOf("./", StringComparison.Ordinal) + 1)..].Split(" -> ")[0].TrimEnd('/'))
            .Where(path => path.Contains("chopline", StringComparison.Ordinal) && (File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null));
        Assert.Empty(left);
        // dpkg still lists a removed package while its configuration files remain, so this shows
        // that none were left. The string isn't interpolated: dpkg-query fills in ${Package}
        // itself.
        Assert.DoesNotContain("chopline", Tool("dpkg-query", "-W", "-f", "${Package} ${Status}\n"), StringComparison.Ordinal);
    }

    [SkippableFact]
    public void TheArchivePlaysFromTheFolderItIsUnpackedIn()
    {
        var (_, archive) = Packed();
        var unpacked = Path.Combine(folder, "anywhere");
        Directory.CreateDirectory(unpacked);
        Tool("tar", "-xzf", archive, "-C", unpacked);
        var game = Assert.Single(Directory.GetDirectories(unpacked));
        Assert.Equal($"chopline-{Version()}-linux-x64", Path.GetFileName(game));
        AssertPlaysAsTheNormalBuild(Path.Combine(game, "chopline"));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Runs the game by the given command in a shell whose PATH finds no dotnet, and compares its log and settings.</summary>
    private void AssertPlaysAsTheNormalBuild(string command)
    {
        var empty = Path.Combine(folder, "path");
        Directory.CreateDirectory(empty);
        // A command with a slash needs no lookup, so its PATH is the empty folder alone; a bare
        // name also gets the folder with the link.
        var path = command.Contains('/', StringComparison.Ordinal) ? empty : $"{empty}:{LinkToInstalledCommand(empty)}";
        var data = Path.Combine(folder, "package-data");
        // Uses shell built-ins, which work with nothing on the PATH. exec puts the game in the
        // shell's place, so the exit code is the game's; 3 means that dotnet was found.
        var script = $"if command -v dotnet >/dev/null; then echo 'dotnet is on the PATH'; exit 3; fi; exec {command} \"$@\"";
        var environment = new Dictionary<string, string> { ["PATH"] = path, ["DOTNET_ROOT"] = "", ["HOME"] = folder };
        // The "sh" after the script becomes $0; without it the first game option would be taken
        // for $0 and be missing from "$@".
        var run = NativeBuild.Run("/bin/sh", new[] { "-c", script, "sh" }.Concat(NativeBuild.Options).Append("--data-dir").Append(data), 120, environment);
        Assert.True(run.ExitCode == 0, run.Output);
        NativeBuild.AssertPlaysAsTheNormalBuild(data);
    }

    // Root's PATH has no /usr/games, and /usr/bin holds dotnet: the PATH gets a folder with the installed command alone.
    private static string LinkToInstalledCommand(string beside)
    {
        // A sibling of the empty folder, not a child of it: <folder>/path gives <folder>/bin.
        // Creating the link throws if it already exists, so call this once per test.
        var bin = Path.Combine(Path.GetDirectoryName(beside)!, "bin");
        Directory.CreateDirectory(bin);
        File.CreateSymbolicLink(Path.Combine(bin, "chopline"), "/usr/games/chopline");
        return bin;
    }

    private static (string Deb, string Archive) Packed()
    {
        // Checked before Packages.Value, so that a machine without dpkg-deb skips without waiting
        // for the native build.
        Skip.If(GameProcess.Find("dpkg-deb") == null, "dpkg-deb is not installed (it comes with dpkg)");
        return Packages.Value;
    }

    private static (string, string) Build()
    {
        var native = NativeBuild.Get();
        Assert.True(native.ExitCode == 0, native.Output);
        // Inside the native build's folder, so it is deleted with that folder when the test
        // process exits.
        var output = Path.Combine(native.Folder, "packages");
        var (exit, printed) = NativeBuild.Run(Path.Combine(SourceTree.Root, "tools", "package", "package"), new[] { "--for", "linux-x64", "--native", native.Folder, "--out", output }, 300);
        Assert.True(exit == 0, printed);
        return (Assert.Single(Directory.GetFiles(output, "*.deb")), Assert.Single(Directory.GetFiles(output, "*.tar.gz")));
    }

    /// <summary>
    /// Asks the built game itself: "chopline 1.2.3" gives "1.2.3". Run appends the error stream to
    /// the output, so anything printed there would end up in the version.
    /// </summary>
    private static string Version() => NativeBuild.Run(Path.Combine(NativeBuild.Get().Folder, "chopline"), new[] { "--version" }, 30).Output.Trim()["chopline ".Length..];

    /// <summary>
    /// Fails the test on a non-zero exit code and shows the command with its output. The result is
    /// standard output followed by standard error, so callers that compare it exactly also require
    /// a silent error stream.
    /// </summary>
    private static string Tool(string program, params string[] args)
    {
        var (exit, output) = NativeBuild.Run(program, args, 120);
        Assert.True(exit == 0, $"{program} {string.Join(' ', args)}: {output}");
        return output;
    }
}
