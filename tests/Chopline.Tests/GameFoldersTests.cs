/*
 * Checks which folders are chosen for settings and data, without touching the real environment:
 * the system name, a variable lookup and the home folder are all passed in. A second test covers a
 * folder given by the user, which replaces both.
 */
using Chopline.Game;
using Xunit;

namespace Chopline.Tests;

/// <summary>Where each system keeps the game's files, chosen from the system's name and environment alone.</summary>
public sealed class GameFoldersTests
{
    /// <summary>
    /// The XDG variables count on linux and freebsd only, and APPDATA on windows only. A blank or
    /// relative value is passed over for the default under home: "relative/config" gives
    /// /home/ann/.config/chopline. A trailing separator on the home folder or APPDATA does not end
    /// up doubled.
    /// </summary>
    [Theory]
    [InlineData("linux", "", "", "", "/home/ann", "/home/ann/.config/chopline", "/home/ann/.local/share/chopline")]
    [InlineData("linux", "/xdg/config", "/xdg/data", "", "/home/ann", "/xdg/config/chopline", "/xdg/data/chopline")]
    [InlineData("linux", "relative/config", "relative/data", "", "/home/ann/", "/home/ann/.config/chopline", "/home/ann/.local/share/chopline")]
    [InlineData("freebsd", "/xdg/config", "", "", "/home/ann", "/xdg/config/chopline", "/home/ann/.local/share/chopline")]
    [InlineData("windows", "", "", @"C:\Users\ann\AppData\Roaming", @"C:\Users\ann", @"C:\Users\ann\AppData\Roaming\Chopline", @"C:\Users\ann\AppData\Roaming\Chopline")]
    [InlineData("windows", "", "", @"D:\Roaming\", @"C:\Users\ann", @"D:\Roaming\Chopline", @"D:\Roaming\Chopline")]
    [InlineData("windows", "/xdg/config", "", "", @"C:\Users\ann", @"C:\Users\ann\AppData\Roaming\Chopline", @"C:\Users\ann\AppData\Roaming\Chopline")]
    [InlineData("windows", "", "", "Roaming", @"C:\Users\ann", @"C:\Users\ann\AppData\Roaming\Chopline", @"C:\Users\ann\AppData\Roaming\Chopline")]
    [InlineData("macos", "/xdg/config", "/xdg/data", "", "/Users/ann", "/Users/ann/Library/Application Support/Chopline", "/Users/ann/Library/Application Support/Chopline")]
    public void EachSystemKeepsTheFilesWhereItsPlayersExpectThem(string system, string xdgConfig, string xdgData, string appData, string home, string settings, string data)
    {
        var environment = new Dictionary<string, string>
        {
            ["XDG_CONFIG_HOME"] = xdgConfig,
            ["XDG_DATA_HOME"] = xdgData,
            ["APPDATA"] = appData,
        };
        // Blank entries reach the lookup as empty strings rather than null, so both must count as
        // unset.
        var folders = GameFolders.ForSystem(system, name => environment.GetValueOrDefault(name), home);
        Assert.Equal(new GameFolders(settings, data), folders);
    }

    [Fact]
    public void AGivenFolderHoldsEverything()
    {
        var folders = GameFolders.Resolve("relative-data");
        // A relative folder is made absolute against the current directory.
        Assert.Equal(Path.GetFullPath("relative-data"), folders.Settings);
        Assert.Equal(folders.Settings, folders.Data);
    }
}
