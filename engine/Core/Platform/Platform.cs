namespace Chopline.Engine;

/// <summary>The services of the platform that every component can reach.</summary>
public sealed class Platform
{
    /// <param name="clock">The date and time of day; the system's unless a test or a simulation moves its own.</param>
    public Platform(Application application, SettingsStore settings, EngineLog log, RandomSource random, TimeProvider? clock = null)
    {
        Clock = clock ?? TimeProvider.System;
        Application = application;
        Settings = settings;
        Log = log;
        Random = random;
        Device = new DeviceInfo(application, settings, MainThread, random);
        Sound = new SilentSoundOutput(Time);
    }

    public Application Application { get; }
    public SettingsStore Settings { get; }
    public EngineLog Log { get; }
    public RandomSource Random { get; }
    public GameClock Time { get; } = new();

    /// <summary>
    /// The date and time of day, for what must carry them (a record's time stamp, a server's retry date).
    /// Game logic runs on the game clock (<see cref="Time"/>).
    /// </summary>
    public TimeProvider Clock { get; }
    public InputState Input { get; } = new();

    /// <summary>Sources the host merges into <see cref="Input"/> after the backend's events, in this order.</summary>
    public List<IInputSource> InputSources { get; } = new();
    public Screen Screen { get; } = new();
    public MainThreadQueue MainThread { get; } = new();
    public DeviceInfo Device { get; }

    /// <summary>The sound device; silent until the host opens the backend's.</summary>
    public ISoundOutput Sound { get; internal set; }

    /// <summary>Off-screen pictures of meshes; plain stand-ins until the host sets the backend's.</summary>
    public IPictureRenderer Pictures { get; internal set; } = new PlainPictures();
}
