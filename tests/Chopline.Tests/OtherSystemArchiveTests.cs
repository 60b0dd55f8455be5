using System.IO.Compression;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.Json;
using System.Xml.Linq;
using Xunit;

namespace Chopline.Tests;

/// <summary>
/// The Windows and macOS archives made by tools/package. They cannot be run here, so their contents are read:
/// the executable and raylib built for that system and processor, and everything the game loads at start
/// carried in the executable, precompiled for that system.
/// </summary>
public sealed class OtherSystemArchiveTests : IDisposable
{
    private const string MacExecutable = "Chopline.app/Contents/MacOS/chopline";
    // A player's download, the runtime inside: untrimmed it was 38 MB.
    private const long MostBytes = 15L * 1024 * 1024;

    private readonly string folder = Directory.CreateTempSubdirectory("chopline-archive-").FullName;

    /// <summary>Each system with its executable and raylib, and the headers they must carry.</summary>
    public static TheoryData<string, string, string, string, string> Systems => new()
    {
        { "win-x64", "chopline.exe", "PE x64 executable", "raylib.dll", "PE x64 library" },
        { "osx-arm64", MacExecutable, "Mach-O arm64 signed executable", "Chopline.app/Contents/MacOS/libraylib.dylib", "Mach-O arm64 signed library" },
    };

    /// <summary>The processor a ReadyToRun assembly's code is for, as its header writes it: the machine, marked by the system.</summary>
    public static TheoryData<string, ushort> PrecompiledMachines => new()
    {
        { "win-x64", (ushort)Machine.Amd64 },
        { "osx-arm64", (ushort)Machine.Arm64 ^ 0x4644 },
    };

    [SkippableTheory]
    [MemberData(nameof(Systems))]
    public void TheArchiveHoldsTheExecutableAndRaylibOfItsSystemUnderItsVersion(string rid, string executable, string executableKind, string raylib, string raylibKind)
    {
        var game = Unpack(rid);
        Assert.Equal($"chopline-{Version()}-{rid}", Path.GetFileName(game));
        Assert.Equal(executableKind, Describe(Path.Combine(game, executable)));
        Assert.Equal(raylibKind, Describe(Path.Combine(game, raylib)));
        // Unpacked on a Mac, the executable must still be one.
        using var zip = ZipFile.OpenRead(ArchivePath(rid));
        var mode = zip.Entries.Single(entry => entry.FullName.EndsWith("/" + executable, StringComparison.Ordinal)).ExternalAttributes >> 16;
        Assert.True((mode & 0b001_001_001) != 0, $"{executable} is stored without its executable bit");
        var size = new FileInfo(ArchivePath(rid)).Length;
        Assert.True(size <= MostBytes, $"the {rid} download is {size / 1e6:F1} MB");
    }

    // The Windows build was a console program: a console full of log lines opened beside the game, with no icon
    // and the SDK's default manifest (no name, no DPI awareness).
    [SkippableFact]
    public void TheWindowsExecutableIsAWindowedProgramWithTheGamesIconManifestAndVersion()
    {
        var exe = Path.Combine(Unpack("win-x64"), "chopline.exe");
        using (var pe = new PEReader(File.OpenRead(exe)))
        {
            Assert.Equal(Subsystem.WindowsGui, pe.PEHeaders.PEHeader!.Subsystem);
        }
        Skip.If(GameProcess.Find("wrestool") == null, "wrestool is not installed, so the executable's resources cannot be read (apt-get install icoutils)");
        var manifest = XDocument.Parse(Tool("wrestool", "-x", "--raw", "--type=24", exe).TrimStart('\uFEFF'));
        XNamespace v1 = "urn:schemas-microsoft-com:asm.v1";
        Assert.Equal($"{Version()}.0", manifest.Root!.Element(v1 + "assemblyIdentity")!.Attribute("version")!.Value);
        Assert.Equal("Chopline", manifest.Root.Element(v1 + "description")!.Value);
        Assert.Contains("PerMonitorV2", manifest.Descendants().Single(e => e.Name.LocalName == "dpiAwareness").Value, StringComparison.Ordinal);
        Assert.Contains(manifest.Descendants(), e => e.Name.LocalName == "supportedOS");
        // The icon in the sizes Explorer shows, drawn by the game (many colours), and the version information.
        var icons = Directory.CreateDirectory(Path.Combine(folder, "icons")).FullName;
        Tool("wrestool", "-x", "--type=14", "-o", icons, exe);
        var ico = Assert.Single(Directory.GetFiles(icons, "*.ico"));
        Tool("icotool", "-x", "-o", icons, ico);
        var sizes = Directory.GetFiles(icons, "*.png").Select(png => PngColours.Decode(png).Width).Order().ToArray();
        Assert.Equal(new[] { 16, 32, 48, 64, 256 }, sizes);
        Assert.True(PngColours.Count(Directory.GetFiles(icons, "*256x256*.png").Single()) > 64, "the 256 px icon is not the drawn knife");
        var versionInfo = System.Text.Encoding.Unicode.GetString(File.ReadAllBytes(exe));
        Assert.Contains("ProductName\0Chopline", versionInfo.Replace("\0\0", "\0", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.Contains($"ProductVersion\0{Version()}", versionInfo.Replace("\0\0", "\0", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    // There was a bare executable, with no bundle, no Info.plist and no icon, saying macOS 12 while raylib needs 15.
    [SkippableFact]
    public void TheMacGameIsAnAppBundleWhoseInfoMatchesItsExecutableAndRaylib()
    {
        var contents = Path.Combine(Unpack("osx-arm64"), "Chopline.app", "Contents");
        var info = PropertyList(Path.Combine(contents, "Info.plist"));
        Assert.Equal("com.chopline.game", info["CFBundleIdentifier"]);
        Assert.Equal(Version(), info["CFBundleShortVersionString"]);
        Assert.Equal(Version(), info["CFBundleVersion"]);
        Assert.Equal("APPL", info["CFBundlePackageType"]);
        Assert.Equal("true", info["NSHighResolutionCapable"]);
        Assert.True(File.Exists(Path.Combine(contents, "MacOS", info["CFBundleExecutable"])), $"no executable {info["CFBundleExecutable"]} in Contents/MacOS");
        Assert.Equal(MacOsMinimum(Path.Combine(contents, "MacOS", "libraylib.dylib")), info["LSMinimumSystemVersion"]);
        var icon = File.ReadAllBytes(Path.Combine(contents, "Resources", info["CFBundleIconFile"]));
        Assert.True(icon.AsSpan().StartsWith("icns"u8) && System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(icon.AsSpan(4)) == icon.Length, "the icon is not a whole .icns file");
        // Down to the Dock's small sizes, up to the 512 px picture a Retina Finder shows.
        Assert.True(icon.AsSpan().IndexOf("is32"u8) > 0 && icon.AsSpan().IndexOf("ic09"u8) > 0, "the icon lacks its 16 or its 512 px picture");
    }

    /// <summary>The keys of a property list's top dictionary with their values (true and false as text).</summary>
    private static Dictionary<string, string> PropertyList(string path)
    {
        var values = XDocument.Load(path).Root!.Element("dict")!.Elements().ToArray();
        return Enumerable.Range(0, values.Length / 2).ToDictionary(
            i => values[2 * i].Value,
            i => values[(2 * i) + 1].Name.LocalName is "true" or "false" ? values[(2 * i) + 1].Name.LocalName : values[(2 * i) + 1].Value);
    }

    /// <summary>The lowest macOS a Mach-O file runs on, from its build-version load command: X.Y, or X.Y.Z.</summary>
    private static string MacOsMinimum(string path)
    {
        const uint BuildVersion = 0x32;
        var bytes = File.ReadAllBytes(path);
        for (int i = 0, at = 32; i < BitConverter.ToInt32(bytes, 16); i++, at += BitConverter.ToInt32(bytes, at + 4))
        {
            if (BitConverter.ToUInt32(bytes, at) == BuildVersion)
            {
                var packed = BitConverter.ToUInt32(bytes, at + 12);
                var patch = packed & 0xff;
                return $"{packed >> 16}.{(packed >> 8) & 0xff}{(patch == 0 ? "" : $".{patch}")}";
            }
        }
        throw new InvalidDataException($"{path} carries no build version");
    }

    private static string Tool(string program, params string[] args)
    {
        var (exit, output) = NativeBuild.Run(program, args, 60);
        Assert.True(exit == 0, $"{program} {string.Join(' ', args)}: {output}");
        return output;
    }

    [SkippableTheory]
    [MemberData(nameof(PrecompiledMachines))]
    public void TheExecutableCarriesTheRuntimeAndEveryAssemblyTheGameLoadsPrecompiledForItsSystem(string rid, ushort machine)
    {
        var game = Unpack(rid);
        var executable = Path.Combine(game, rid.StartsWith("win", StringComparison.Ordinal) ? "chopline.exe" : MacExecutable);
        var bundle = SingleFileBundle.Read(executable);
        Assert.True(bundle != null, $"{Path.GetFileName(executable)} is not a single file: it carries no bundle");

        using var config = JsonDocument.Parse(bundle.File("chopline.runtimeconfig.json"));
        var framework = Assert.Single(config.RootElement.GetProperty("runtimeOptions").GetProperty("includedFrameworks").EnumerateArray());
        Assert.Equal("Microsoft.NETCore.App", framework.GetProperty("name").GetString());
        Assert.Contains("System.Private.CoreLib.dll", bundle.Names);

        // From the game's own assembly, every assembly it reaches is carried, with code for this system.
        var waiting = new Queue<string>(new[] { "chopline" });
        var seen = new HashSet<string>(StringComparer.Ordinal) { "chopline" };
        while (waiting.TryDequeue(out var name))
        {
            Assert.True(bundle.Names.Contains($"{name}.dll"), $"{name}.dll is referenced but not in the executable");
            using var assembly = new PEReader(new MemoryStream(bundle.File($"{name}.dll")));
            Assert.True(assembly.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, $"{name}.dll is not precompiled");
            Assert.Equal(machine, (ushort)assembly.PEHeaders.CoffHeader.Machine);
            var metadata = assembly.GetMetadataReader();
            foreach (var reference in metadata.AssemblyReferences.Select(handle => metadata.GetString(metadata.GetAssemblyReference(handle).Name)))
            {
                if (seen.Add(reference))
                {
                    waiting.Enqueue(reference);
                }
            }
        }
        Assert.Contains("Raylib-cs", seen);

        // The native libraries the game names are beside the executable, where the runtime looks for them.
        using var dependencies = JsonDocument.Parse(bundle.File("chopline.deps.json"));
        var native = dependencies.RootElement.GetProperty("targets").EnumerateObject()
            .SelectMany(target => target.Value.EnumerateObject())
            .Where(library => library.Value.TryGetProperty("native", out _))
            .SelectMany(library => library.Value.GetProperty("native").EnumerateObject().Select(file => Path.GetFileName(file.Name)))
            .ToList();
        Assert.NotEmpty(native);
        Assert.All(native, file => Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(executable)!, file)), $"{file} is not beside the executable"));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static string ArchivePath(string rid) => OtherSystemArchives.Path(rid);

    /// <summary>Unpacks the system's archive and gives its one folder.</summary>
    private string Unpack(string rid)
    {
        ZipFile.ExtractToDirectory(ArchivePath(rid), folder);
        return Assert.Single(Directory.GetDirectories(folder));
    }

    /// <summary>What a native file is, by its header: format, processor, and executable or library.</summary>
    private static string Describe(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.AsSpan().StartsWith("MZ"u8))
        {
            var headers = new PEHeaders(new MemoryStream(bytes));
            var machine = headers.CoffHeader.Machine == Machine.Amd64 ? "x64" : headers.CoffHeader.Machine.ToString();
            return $"PE {machine} {(headers.IsDll ? "library" : headers.IsExe ? "executable" : "other")}";
        }
        const uint MachO64 = 0xfeedfacf;
        const int Arm64 = 0x0100000c;
        if (BitConverter.ToUInt32(bytes, 0) == MachO64)
        {
            var processor = BitConverter.ToInt32(bytes, 4) == Arm64 ? "arm64" : $"cpu {BitConverter.ToInt32(bytes, 4):x}";
            var kind = BitConverter.ToUInt32(bytes, 12) switch { 2 => "executable", 6 => "library", var other => $"type {other}" };
            // Apple's arm64 processors run only signed code: the load commands must hold a signature.
            const uint CodeSignature = 0x1d;
            var signed = false;
            for (int i = 0, at = 32; i < BitConverter.ToInt32(bytes, 16); i++, at += BitConverter.ToInt32(bytes, at + 4))
            {
                signed |= BitConverter.ToUInt32(bytes, at) == CodeSignature;
            }
            return $"Mach-O {processor} {(signed ? "signed " : "")}{kind}";
        }
        return "neither PE nor Mach-O";
    }

    private static string Version() => OtherSystemArchives.Version();
}
