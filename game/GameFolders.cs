namespace Chopline.Game;

/// <summary>Where the game keeps its files: one folder when given, else the user's XDG folders.</summary>
public sealed record GameFolders(string Settings, string Data)
{
    public const string SettingsFileName = "settings.json";
    public const string LogFileName = "chopline.log";

    public string SettingsFile => Path.Combine(Settings, SettingsFileName);
    public string LogFile => Path.Combine(Data, LogFileName);

    public static GameFolders Resolve(string? dataFolder)
    {
        if (dataFolder != null)
        {
            var full = Path.GetFullPath(dataFolder);
            return new GameFolders(full, full);
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return new GameFolders(
            Path.Combine(XdgFolder("XDG_CONFIG_HOME", Path.Combine(home, ".config")), "chopline"),
            Path.Combine(XdgFolder("XDG_DATA_HOME", Path.Combine(home, ".local", "share")), "chopline"));
    }

    private static string XdgFolder(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        // Relative values are invalid for these variables and are ignored.
        return string.IsNullOrEmpty(value) || !Path.IsPathRooted(value) ? fallback : value;
    }
}
