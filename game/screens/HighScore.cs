using Chopline.Engine;

namespace Chopline.Game;

/// <summary>The best final score ever, kept in the settings; the end screens show it after "BEST ".</summary>
public static class HighScore
{
    public const string Key = "highscore";
    public const string Prefix = "BEST ";

    /// <summary>Stores the score if it beats the stored best, and returns the best as stored.</summary>
    public static int Submit(SettingsStore settings, int score)
    {
        if (settings.GetInt(Key, 0) < score)
        {
            settings.SetInt(Key, score);
        }
        return settings.GetInt(Key, 0);
    }
}
