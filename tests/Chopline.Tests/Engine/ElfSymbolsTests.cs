using Chopline.Engine.Window;
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

/// <summary>The symbol table read that finds the windowing library's button callback setter inside raylib.</summary>
public sealed class ElfSymbolsTests : IDisposable
{
    private static readonly string Raylib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
    private static readonly string[] Names = { "InitWindow", "glfwSetMouseButtonCallback" };
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-elf-").FullName;

    // The setter is a local symbol of the pinned library: only the full symbol table has it, at its own offset.
    [Fact]
    public void FindsTheExportedAnchorAndTheLocalSetterInThePinnedLibrary()
    {
        var found = ElfSymbols.Find(Raylib, Names);
        Assert.Equal(0xdb4b0UL, found["InitWindow"]);
        Assert.Equal(0x19aeb0UL, found["glfwSetMouseButtonCallback"]);
    }

    [Fact]
    public void ANameThatIsNotThereIsLeftOut()
    {
        // The first name is the beginning of a real symbol's name, so a match by prefix would
        // wrongly report it.
        var found = ElfSymbols.Find(Raylib, new[] { "glfwSetMouseButton", "InitWindow" });
        Assert.Equal(new[] { "InitWindow" }, found.Keys);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(64)]
    [InlineData(0x21b400)]
    public void ATruncatedLibraryGivesNothingAndDoesNotThrow(int length)
    {
        var path = Path.Combine(folder, "cut.so");
        // The range needs a library at least as long as the cut. Even the exported name must be
        // missing from the result: a damaged file gives nothing, not a part.
        File.WriteAllBytes(path, File.ReadAllBytes(Raylib)[..length]);
        Assert.Empty(ElfSymbols.Find(path, Names));
    }

    // The Debian package strips the library and lists the two symbols beside it, as nm prints them.
    [Fact]
    public void TheListingOfAStrippedLibraryGivesTheValuesOfTheNamesItHolds()
    {
        var listing = Path.Combine(folder, "libraylib.so.symbols");
        File.WriteAllLines(listing, ["00000000000db4b0 T InitWindow", "not a symbol line", "000000000019aeb0 t glfwSetMouseButtonCallback", "0000000000000010 T Other"]);
        Assert.Equal(new Dictionary<string, ulong> { ["InitWindow"] = 0xdb4b0UL, ["glfwSetMouseButtonCallback"] = 0x19aeb0UL }, ElfSymbols.FindListed(listing, Names));
        Assert.Empty(ElfSymbols.FindListed(Path.Combine(folder, "absent.symbols"), Names));
    }

    [Fact]
    public void AMissingOrForeignFileGivesNothing()
    {
        var text = Path.Combine(folder, "text.so");
        File.WriteAllText(text, "not a library at all, but long enough to be read as a header by mistake........");
        Assert.Empty(ElfSymbols.Find(text, Names));
        Assert.Empty(ElfSymbols.Find(Path.Combine(folder, "absent.so"), Names));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
