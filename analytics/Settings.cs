namespace Tallowin.Analytics;

/// <summary>The client's configuration, filled through <see cref="AnalyticsBuilder"/> or by hand.</summary>
public sealed class Settings
{
    /// <summary>Least seconds of game time between two uploads; grows by one after each failed upload.</summary>
    public float PushInterval { get; set; } = 3f;

    public string? BundleIdentifier { get; set; }
    public string? BundleVersion { get; set; }
    public string? DeviceIdentifier { get; set; }
    public LogLevel LogLevel { get; set; } = LogLevel.WARNING;
    public List<ABTest> ABTests { get; set; } = new();

    /// <summary>User properties stored at initialisation.</summary>
    public OrderedDictionary<string, object?> InitProperties { get; } = new();

    /// <summary>
    /// The collection server's address, ending in "/eventv"; uploads go to it with the API version
    /// appended. HTTPS, or plain HTTP to a loopback address. None keeps every record on disk.
    /// </summary>
    public string? ApiEndpoint { get; set; }

    /// <summary>Seconds an upload may take before it counts as failed.</summary>
    public float RequestTimeout { get; set; } = 30f;
}
