using System.Text.Json;
using Xunit;

namespace Chopline.Tests.Engine;

/// <summary>
/// The layers' walls are their package references: read from what restore resolved for each project
/// (its project.assets.json, transitive packages included), not from the text of the project files.
/// </summary>
public sealed class ProjectGraphTests
{
    private const string Windowing = "Raylib-cs";
    private const string Physics = "Jitter2";

    [Theory]
    [InlineData("engine/Core", Windowing)]
    [InlineData("engine/Core", Physics)]
    [InlineData("engine/Physics", Windowing)]
    [InlineData("analytics", Windowing)]
    [InlineData("analytics", Physics)]
    [InlineData("engine/Window", Physics)]
    public void ALayerDoesNotReachAPackageOfAnother(string project, string package) =>
        Assert.DoesNotContain(package, PackagesOf(project));

    // The reads above prove nothing unless the same read finds each package where it belongs.
    [Theory]
    [InlineData("engine/Window", Windowing)]
    [InlineData("engine/Physics", Physics)]
    public void EachPackageIsReachedByItsOwnProject(string project, string package) =>
        Assert.Contains(package, PackagesOf(project));

    // The collector speaks only the client's upload format: of ours it reaches the command-line parser alone.
    [Fact]
    public void TheCollectorReachesNoProjectOfOursButTheOptionsParser() =>
        Assert.Equal(new[] { "Chopline.Options" }, LibrariesOf("tools/collector", "project"));

    private static HashSet<string> PackagesOf(string project) => LibrariesOf(project, "package");

    private static HashSet<string> LibrariesOf(string project, string type)
    {
        var assets = Path.Combine(SourceTree.Root, project, "obj", "project.assets.json");
        Assert.True(File.Exists(assets), $"{assets} is missing: restore the solution first");
        using var document = JsonDocument.Parse(File.ReadAllText(assets));
        var libraries = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var library in document.RootElement.GetProperty("libraries").EnumerateObject())
        {
            if (library.Value.GetProperty("type").GetString() == type)
            {
                libraries.Add(library.Name[..library.Name.IndexOf('/', StringComparison.Ordinal)]);
            }
        }
        return libraries;
    }
}
