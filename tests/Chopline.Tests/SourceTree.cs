/*
 * Finds the repository by walking up from the test binaries' folder to the first one holding
 * Chopline.sln. The search runs once, and a failure reaches callers of Root wrapped in a
 * TypeInitializationException.
 */
namespace Chopline.Tests;

/// <summary>The repository the tests were built from.</summary>
public static class SourceTree
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Chopline.sln")))
            {
                return folder.FullName;
            }
        }
        throw new InvalidOperationException($"no Chopline.sln above {AppContext.BaseDirectory}");
    }
}
