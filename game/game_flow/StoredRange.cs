using System.Globalization;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// Reads a stored value that must lie in a range; one out of range (a hand-edited or old file) is brought
/// into range, written back and logged once, so the game never runs on it.
/// </summary>
public static class StoredRange
{
    public static int ReadInt(SettingsStore settings, EngineLog log, string key, int defaultValue, int min, int max)
    {
        var stored = settings.GetInt(key, defaultValue);
        var value = Math.Clamp(stored, min, max);
        if (value != stored)
        {
            log.Warning(string.Create(CultureInfo.InvariantCulture, $"settings key '{key}' is {stored}, outside {min} to {max}; using {value}"));
            settings.SetInt(key, value);
        }
        return value;
    }

    public static float ReadFloat(SettingsStore settings, EngineLog log, string key, float defaultValue, float min, float max)
    {
        var stored = settings.GetFloat(key, defaultValue);
        var value = Math.Clamp(stored, min, max);
        if (!value.Equals(stored))
        {
            log.Warning(string.Create(CultureInfo.InvariantCulture, $"settings key '{key}' is {stored}, outside {min} to {max}; using {value}"));
            settings.SetFloat(key, value);
        }
        return value;
    }
}
