using Chopline.Engine;

namespace Chopline.Game;

/// <summary>The window's size, place and fullscreen state, kept in the settings from one launch to the next.</summary>
public sealed class StoredWindowPlacement
{
    public const string XKey = "windowX";
    public const string YKey = "windowY";
    public const string WidthKey = "windowWidth";
    public const string HeightKey = "windowHeight";
    public const string FullscreenKey = "windowFullscreen";

    private readonly SettingsStore settings;
    private WindowPlacement? stored;
    private WindowPlacement? lastSeen;

    public StoredWindowPlacement(SettingsStore settings)
    {
        this.settings = settings;
        stored = Read(settings);
    }

    /// <summary>The placement of the last launch; null on a first launch or when the stored one is unusable.</summary>
    public WindowPlacement? Stored => stored;

    /// <summary>Called every frame: stores the placement once it has held still for a frame (not through every step of a drag).</summary>
    public void Keep(WindowPlacement now)
    {
        if (now == lastSeen && now != stored)
        {
            settings.SetInt(XKey, now.Area.X);
            settings.SetInt(YKey, now.Area.Y);
            settings.SetInt(WidthKey, now.Area.Width);
            settings.SetInt(HeightKey, now.Area.Height);
            settings.SetInt(FullscreenKey, now.Fullscreen ? 1 : 0);
            stored = now;
        }
        lastSeen = now;
    }

    private static WindowPlacement? Read(SettingsStore settings)
    {
        if (!settings.HasKey(XKey) || !settings.HasKey(YKey) || !settings.HasKey(WidthKey) || !settings.HasKey(HeightKey))
        {
            return null;
        }
        var area = new DesktopArea(settings.GetInt(XKey), settings.GetInt(YKey), settings.GetInt(WidthKey), settings.GetInt(HeightKey));
        return area.Width > 0 && area.Height > 0 ? new WindowPlacement(area, settings.GetInt(FullscreenKey) != 0) : null;
    }
}
