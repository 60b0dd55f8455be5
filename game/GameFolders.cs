namespace Chopline.Game;

/// <summary>
/// Where the game keeps its files: one folder when given, else where the running system keeps an
/// application's files (XDG folders on Linux and other Unix systems, the roaming application data on
/// Windows, Application Support on macOS).
/// </summary>
public sealed record GameFolders(string Settings, string Data)
{
    public const string SettingsFileName = "settings.json";
    public const string LogFileName = "chopline.log";

    public const string Linux = "linux";
    public const string Windows = "windows";
    public const string MacOs = "macos";

    public string SettingsFile => Path.Combine(Settings, SettingsFileName);
    public string LogFile => Path.Combine(Data, LogFileName);

    public static GameFolders Resolve(string? dataFolder)
    {
        if (dataFolder != null)
        {
            var full = Path.GetFullPath(dataFolder);
            return new GameFolders(full, full);
        }
        return ForSystem(RunningSystem(), Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    /// <summary>The folders on the named system, from its environment and the user's home folder alone.</summary>
    public static GameFolders ForSystem(string system, Func<string, string?> environment, string home)
    {
        switch (system)
        {
            case Windows:
                var appData = Rooted(environment("APPDATA"), system) ?? Join(system, home, "AppData", "Roaming");
                var windows = Join(system, appData, "Chopline");
                return new GameFolders(windows, windows);
            case MacOs:
                var mac = Join(system, home, "Library", "Application Support", "Chopline");
                return new GameFolders(mac, mac);
            default:
                return new GameFolders(
                    Join(system, Rooted(environment("XDG_CONFIG_HOME"), system) ?? Join(system, home, ".config"), "chopline"),
                    Join(system, Rooted(environment("XDG_DATA_HOME"), system) ?? Join(system, home, ".local", "share"), "chopline"));
        }
    }

    /// <summary>Makes both folders and writes a file in each: null where that works, else what fails.</summary>
    public string? CannotWrite()
    {
        foreach (var folder in new[] { Settings, Data }.Distinct(StringComparer.Ordinal))
        {
            try
            {
                Directory.CreateDirectory(folder);
                var probe = Path.Combine(folder, $".chopline-{Environment.ProcessId}");
                File.WriteAllBytes(probe, []);
                File.Delete(probe);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"the folder {folder} cannot be written ({e.Message.TrimEnd('.')})";
            }
        }
        return null;
    }

    private static string RunningSystem() =>
        OperatingSystem.IsWindows() ? Windows : OperatingSystem.IsMacOS() ? MacOs : Linux;

    // Relative values are invalid for these variables and are ignored.
    private static string? Rooted(string? value, string system) =>
        string.IsNullOrEmpty(value) ? null
        : system == Windows ? (value.Length > 2 && value[1] == ':' && value[2] is '\\' or '/') || value.StartsWith(@"\\", StringComparison.Ordinal) ? value : null
        : value.StartsWith('/') ? value : null;

    // The named system's separator, so that a table of every system's folders can be checked on any one.
    private static string Join(string system, params string[] parts)
    {
        var separator = system == Windows ? '\\' : '/';
        return string.Join(separator, parts.Select((part, i) => i == 0 ? part.TrimEnd('\\', '/') : part.Trim('\\', '/')));
    }
}
