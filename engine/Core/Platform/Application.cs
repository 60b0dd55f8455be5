namespace Chopline.Engine;

/// <summary>The running application: its folders, identity, quitting and pause state.</summary>
public sealed class Application
{
    private readonly List<string> screenshotRequests = new();

    public Application(string dataFolder, string identifier, string version)
    {
        DataFolder = dataFolder;
        Identifier = identifier;
        Version = version;
    }

    /// <summary>The folder for the application's own files (analytics files, the log).</summary>
    public string DataFolder { get; }

    public string Identifier { get; }
    public string Version { get; }

    public bool IsQuitRequested { get; private set; }

    /// <summary>True while the window is minimised or has lost focus.</summary>
    public bool IsPaused { get; internal set; }

    /// <summary>
    /// True while a full-screen view of the platform (an advertisement) lies over the game: the host then
    /// holds the scene still, with no game time passing and no input reaching it, and runs only the
    /// components that take covered frames.
    /// </summary>
    public bool IsCovered { get; set; }

    public void Quit() => IsQuitRequested = true;

    /// <summary>Asks the host to save a picture of this frame once it is drawn; without a window nothing is saved.</summary>
    public void RequestScreenshot(string path) => screenshotRequests.Add(path);

    internal List<string> ScreenshotRequests => screenshotRequests;
}
