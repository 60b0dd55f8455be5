using Chopline.Engine;

namespace Tallowin.Analytics;

/// <summary>
/// A screen for trying the client by hand: it starts the client with debug logging and five A/B
/// tests, and offers buttons that set user properties, log a button event and clear the settings.
/// </summary>
public sealed class AnalyticsDemo : Component, IOverlayPass
{
    // Small enough for the button texts to fit their fixed rectangles.
    private const int FontSize = 14;
    private const int NarrowFontSize = 10;
    private static readonly Rgba LabelColour = Rgba.White;

    private string idfa = "";

    protected override void OnActivate() => Analytics.AdvertisingIDReceived += OnAdvertisingIDReceived;

    protected override void OnDeactivate() => Analytics.AdvertisingIDReceived -= OnAdvertisingIDReceived;

    protected override void OnFirstFrame()
    {
        // A clean store: every start counts as a first launch with fresh A/B draws.
        Settings.DeleteAll();
        Log.Info("start");
        var names = new[] { "a", "b", "c", "d", "e" };
        var builder = Analytics.Builder;
        builder.settings.LogLevel = LogLevel.DEBUG;
        builder.settings.ABTests = names.Select(name => new ABTest(0.5f, name, 1)).ToList();
        builder.Build(Scene);
        foreach (var name in names)
        {
            Log.Info(Analytics.GetGroupForABTest(name).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    public void OnOverlay(Overlay overlay)
    {
        if (overlay.Button(new PixelRect(10, 20, 150, 30), "SetUserProperty", FontSize))
        {
            Analytics.SetUserProperty("a", 430003.333);
            Analytics.SetUserProperty("b", 64333333);
            Analytics.SetUserProperty("c", 41333333.0);
            Analytics.SetUserProperty("d", "saf");
        }
        overlay.Button(new PixelRect(10, 70, 150, 30), "Log Sample Event", FontSize);
        if (overlay.Button(new PixelRect(10, 120, 50, 30), "AB Grubu", NarrowFontSize))
        {
            Analytics.LogButton("demo", "abtestbutton");
        }
        if (overlay.Button(new PixelRect(10, 170, 150, 30), "DELETE PREFS", FontSize))
        {
            Settings.DeleteAll();
        }
        overlay.Label(new PixelRect(10, 220, 150, 30), "IDFA: " + idfa, FontSize, LabelColour);
    }

    private void OnAdvertisingIDReceived(string? advertisingID)
    {
        if (advertisingID != null)
        {
            Log.Info("Advertising ID Received: " + advertisingID);
            idfa = advertisingID;
        }
    }
}
