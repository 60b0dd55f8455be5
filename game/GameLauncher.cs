using Chopline.Engine.Window;
using Chopline.Engine;
using Tallowin.Analytics;

namespace Chopline.Game;

/// <summary>Puts the platform together from the options and runs the game until it quits.</summary>
public static partial class GameLauncher
{
    public const string Identifier = "com.chopline.game";
    /// <summary>
    /// Consulted only when the options name no endpoint; if it is unset too, null is passed on.
    /// </summary>
    public const string AnalyticsEndpointVariable = "CHOPLINE_ANALYTICS_ENDPOINT";

    /// <summary>The picture of the title the window shows while the scene loads.</summary>
    public const string TitleScreenshot = "000000-Title.png";

    public static string Version => BuildVersion.Text;

    // The frame after which the window gets its icon and the heap is settled once: half a second into the start screen.
    private const long SettledFrame = 30;

    /// <summary>Runs the game; returns the process exit status.</summary>
    public static int Run(GameOptions options)
    {
        Session? replay;
        SessionRecorder? recorder;
        try
        {
            // Must come before the recorder: ReadSession changes the options, and SessionOptions
            // below has to see them changed.
            replay = options.ReplayFile is { } file ? ReadSession(file, options) : null;
            recorder = options.RecordFile is { } record ? new SessionRecorder(record, options.SessionOptions()) : null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // The log is not open yet, so the message goes straight to standard error.
            Console.Error.WriteLine($"chopline: {e.Message}");
            return 2;
        }
        // A null recorder is allowed here; a real one is disposed even when the run throws.
        using (recorder)
        {
            return Run(options, replay, recorder);
        }
    }

    private static Session ReadSession(string file, GameOptions options)
    {
        var session = Session.Read(file);
        // Unreadable options become an InvalidDataException, which Run turns into status 2.
        var recorded = GameOptions.Parse(session.Options, out var error)
            ?? throw new InvalidDataException($"{Path.GetFileName(file)}: its options cannot be read: {error}");
        options.ReplayedWith(recorded);
        return session;
    }

    private static int Run(GameOptions options, Session? replay, SessionRecorder? recorder)
    {
        if (!options.Headless)
        {
            WarmUpCode();
        }
        GameSounds.SynthesiseInBackground();
        var folders = GameFolders.Resolve(options.DataFolder);
        var problem = folders.CannotWrite();
        using var unsaved = problem == null ? null : new UnsavedFolder();
        folders = unsaved?.Folders ?? folders;
        using var log = new EngineLog(verbose: options.Verbose);
        if (problem != null)
        {
            log.Error($"chopline: {problem}: the game plays on without saving");
        }
        using var folderLock = FolderLock.Take(folders.Data);
        if (folderLock == null)
        {
            log.Error($"chopline: another Chopline is running on the folder {folders.Data}; close it, or give this one another --data-dir");
            return FolderLock.InUseStatus;
        }
        if (folderLock.Problem is { } unlocked)
        {
            log.Warning($"chopline: the folder {folders.Data} cannot be locked against a second launch ({unlocked})");
        }
        log.OpenFile(folders.LogFile);
        var headless = options.Headless && options.IconFolder == null ? new HeadlessBackend() : null;
        // Headless, a dated run's clock follows its frames, so its records are spaced as the play they
        // stand for and not squeezed into the seconds the machine took.
        var platform = new Platform(
            new Application(folders.Data, Identifier, Version),
            new SettingsStore(folders.SettingsFile, log),
            log,
            new RandomSource(options.Seed),
            options.ClockStart is { } start ? new StartedClock(start, headless == null ? TimeProvider.System : new HeadlessClock(headless)) : null);
        // Whoever builds the analytics client in the scene starts from these builder settings.
        Analytics.Builder.SetApiEndpoint(options.AnalyticsEndpoint ?? Environment.GetEnvironmentVariable(AnalyticsEndpointVariable));
        Analytics.Builder.settings.DeviceIdentifier = options.DeviceIdentifier;
        Action<Scene> build = options.Scene == GameOptions.AnalyticsDemoSceneName ? AnalyticsDemoScene.Build : scene => MainScene.Build(scene, options);
        // A window's scene is composed on a worker while the window opens (a few tens of milliseconds of making
        // meshes and objects); its components are called only once the main thread takes it. Should the window
        // fail to open, the composed scene has run nothing and is simply dropped.
        var composing = headless == null && options.IconFolder == null ? Task.Run(() => GameHost.ComposeScene(platform, build)) : null;
        IBackend backend;
        WindowBackend? window = null;
        StoredWindowPlacement? placement = null;
        try
        {
            backend = headless ?? (IBackend)(window = OpenWindow(options, platform, out placement));
            if (replay != null)
            {
                backend = new ReplayBackend(backend, replay);
            }
        }
        catch (WindowOpenException e)
        {
            log.Error($"chopline: {e.Message}");
            WindowsConsole.Alert(e.Message);
            return e.ExitStatus;
        }
        using var host = new GameHost(backend, platform);
        if (window != null)
        {
            if (options.IconFolder is { } icons)
            {
                return WriteIcons(platform, icons, log);
            }
        }
        if (composing != null)
        {
            host.LoadScene(composing.GetAwaiter().GetResult());
        }
        else
        {
            host.LoadScene(build);
        }
        using var trace = options.TraceFile is { } path ? new FrameTrace(path) : null;
        var frames = replay == null ? options.Frames : Math.Min(options.Frames > 0 ? options.Frames : long.MaxValue, replay.Frames.Count);
        host.Run(frames, () =>
        {
            trace?.Write(host.Scene, host.FrameCount);
            if (window != null)
            {
                placement?.Keep(window.Placement);
            }
            recorder?.WriteFrame(platform);
            if (host.FrameCount == SettledFrame)
            {
                // Once the start screen stands, not before its first picture, which they held up by some 10 ms.
                if (window != null)
                {
                    WindowBackend.SetIcon(GameIcon.Draw(platform, GameIcon.WindowSize));
                }
                GameHost.SettleAfterLoading();
            }
            if (host.FrameCount == options.HoldAfterFrame)
            {
                Hold(log, host.FrameCount);
            }
        });
        return 0;
    }

    // Compiles the game's code ahead of its first calls; only where code is compiled as it runs (see the file that has it).
    static partial void WarmUpCode();

    /// <summary>Saves the icon in every size of the desktop's icon theme, for the packages.</summary>
    private static int WriteIcons(Platform platform, string folder, EngineLog log)
    {
        foreach (var size in GameIcon.Sizes)
        {
            var path = Path.Combine(folder, GameIcon.FileName(size));
            // The first failure ends the loop; sizes already written stay in the folder.
            if (!WindowBackend.SavePicture(GameIcon.Draw(platform, size), path))
            {
                log.Error($"chopline: the icon {path} cannot be written");
                return 1;
            }
            log.Info($"icon {path}");
        }
        return 0;
    }

    /// <summary>Stops the game where it stands, its settings saved, so that a test kills it at a known frame.</summary>
    private static void Hold(EngineLog log, long frame)
    {
        log.Notice(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"held after frame {frame}: waiting to be killed"));
        // Nothing else can reach this event to set it, so the wait lasts until the process ends.
        using var never = new ManualResetEventSlim();
        never.Wait();
    }

    /// <summary>
    /// Opens the window: at the size asked for, else where the last launch left it, else sized to the screen
    /// (then its place is kept for the next launch, from <paramref name="placement"/>).
    /// </summary>
    private static WindowBackend OpenWindow(GameOptions options, Platform platform, out StoredWindowPlacement? placement)
    {
        var log = platform.Log;
        var stored = options.WindowSize == null && options.IconFolder == null ? new StoredWindowPlacement(platform.Settings) : null;
        placement = stored;
        var window = new WindowBackend("Chopline", (monitors, current) => options.WindowSize is { } size
            ? WindowPlacement.Sized(current, size.Width, size.Height)
            : stored?.Stored is { } last ? WindowPlacement.Restore(last, monitors) : WindowPlacement.First(current), options.Multisampling);
        log.Notice($"renderer {window.Renderer ?? "unknown"}{(window.IsSoftwareRenderer ? " (software)" : "")}, multisampling {(window.IsMultisampled ? "on" : "off")}"
            + (window.IsGuessedWrong ? " as guessed before the window opened (--msaa chooses)" : "")
            + (WindowBackend.DrawScale != 1f ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $", drawn at {WindowBackend.DrawScale:0.##}x for a high-density screen") : ""));
        if (window.FontProblem is { } font)
        {
            log.Warning($"{font}: the text is drawn in raylib's own pixel font");
        }
        window.ShowTitle("CHOPLINE", SceneColors.Sky, Rgba.White, SceneUI.TextOutline);
        if (options.ScreenshotFolder is { } shots)
        {
            // Written on a worker: the scene's first frame no longer waits some 35 ms for the title's file.
            var title = Path.Combine(shots, TitleScreenshot);
            window.SaveScreenshotInBackground(title, () => log.Info($"screenshot {title}"));
        }
        return window;
    }
}
