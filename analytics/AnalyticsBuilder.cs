using Chopline.Engine;

namespace Tallowin.Analytics;

/// <summary>Fills the client's settings in a chain of calls and starts the client.</summary>
public sealed class AnalyticsBuilder
{
    public readonly Settings settings = new();

    public AnalyticsBuilder SetAbTests(List<ABTest> abTests)
    {
        settings.ABTests = abTests;
        return this;
    }

    public AnalyticsBuilder SetBundleIdentifier(string bundleIdentifier)
    {
        settings.BundleIdentifier = bundleIdentifier;
        return this;
    }

    public AnalyticsBuilder SetLogLevel(LogLevel logLevel)
    {
        settings.LogLevel = logLevel;
        return this;
    }

    public AnalyticsBuilder SetApiEndpoint(string? apiEndpoint)
    {
        settings.ApiEndpoint = apiEndpoint;
        return this;
    }

    /// <summary>Fills the identity fields that are absent (an empty text stays) and initialises the client in the scene.</summary>
    public void Build(Scene scene)
    {
        var platform = scene.Platform;
        settings.BundleIdentifier ??= platform.Application.Identifier;
        settings.BundleVersion ??= platform.Application.Version;
        settings.DeviceIdentifier ??= platform.Device.DeviceIdentifier;
        Analytics.Init(settings, scene);
    }
}
