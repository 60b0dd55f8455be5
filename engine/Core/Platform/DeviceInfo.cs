using System.Security.Cryptography;
using System.Text;

namespace Chopline.Engine;

/// <summary>
/// What the platform tells about the device and the installation: installer, device identifier,
/// advertising identifier and operating system.
/// </summary>
public sealed class DeviceInfo
{
    private const string AdvertisingIdKey = "advertisingId";
    private static readonly string[] MachineIdFiles = { "/etc/machine-id", "/var/lib/dbus/machine-id" };

    private readonly Application application;
    private readonly SettingsStore settings;
    private readonly MainThreadQueue mainThread;
    private readonly RandomSource random;
    private string? deviceIdentifier;

    public DeviceInfo(Application application, SettingsStore settings, MainThreadQueue mainThread, RandomSource random)
    {
        this.random = random;
        this.application = application;
        this.settings = settings;
        this.mainThread = mainThread;
    }

    /// <summary>The store that installed the application; a desktop build is not installed by one.</summary>
    public static string? InstallerName => null;

    /// <summary>
    /// Stable for one machine, user and application. The machine id is only an input to a hash,
    /// so the identifier reveals nothing about the machine and differs between applications.
    /// </summary>
    public string DeviceIdentifier => deviceIdentifier ??= DeriveDeviceIdentifier();

    /// <summary>"linux", "windows", "macos", or the runtime's description of other systems.</summary>
    public static string OperatingSystemName =>
        OperatingSystem.IsLinux() ? "linux"
        : OperatingSystem.IsWindows() ? "windows"
        : OperatingSystem.IsMacOS() ? "macos"
        : System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>The major version number of the running system (the kernel's on Linux).</summary>
    public static int OperatingSystemVersion => Environment.OSVersion.Version.Major;

    /// <summary>
    /// Asks for the advertising identifier. The answer (identifier, tracking enabled, error text)
    /// comes at the start of the next frame on the main thread. This build has no advertising
    /// service: the identifier is a random one made once per installation and kept in the settings
    /// (from the run's seed when there is one, so a replayed run ends with the same settings).
    /// </summary>
    public void RequestAdvertisingIdentifier(Action<string?, bool, string?> answer) =>
        mainThread.Post(() => answer(StoredAdvertisingIdentifier(), true, null));

    private string StoredAdvertisingIdentifier()
    {
        // The settings store holds numbers only, so the 16 bytes are kept as four integers.
        var parts = new int[4];
        var complete = true;
        for (var i = 0; i < parts.Length; i++)
        {
            complete &= settings.HasKey(AdvertisingIdKey + i);
            parts[i] = settings.GetInt(AdvertisingIdKey + i);
        }
        if (!complete)
        {
            var fresh = new byte[16];
            random.Stream(AdvertisingIdKey).Fill(fresh);
            for (var i = 0; i < parts.Length; i++)
            {
                parts[i] = BitConverter.ToInt32(fresh, i * 4);
                settings.SetInt(AdvertisingIdKey + i, parts[i]);
            }
        }
        var bytes = new byte[16];
        for (var i = 0; i < parts.Length; i++)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 4), parts[i]);
        }
        return new Guid(bytes).ToString();
    }

    private string DeriveDeviceIdentifier()
    {
        var machine = MachineIdFiles.Where(File.Exists).Select(ReadQuietly).FirstOrDefault(id => id.Length > 0)
            ?? Environment.MachineName;
        var input = Encoding.UTF8.GetBytes($"chopline device\n{machine}\n{Environment.UserName}\n{application.Identifier}");
        return Convert.ToHexStringLower(SHA256.HashData(input).AsSpan(0, 16));
    }

    private static string ReadQuietly(string path)
    {
        try
        {
            return File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}
