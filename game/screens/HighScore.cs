using System.Globalization;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>The best final score ever, kept in the settings; the end screens show it after "BEST ".</summary>
public static class HighScore
{
    public const string Key = "highscore";
    public const string Prefix = "BEST ";

    /// <summary>Shows a final score, stores it if it beats the stored best, and shows the best as stored.</summary>
    public static void Show(SettingsStore settings, int score, UIText scoreText, UIText highScoreText)
    {
        scoreText.text = score.ToString(CultureInfo.InvariantCulture);
        if (settings.GetInt(Key, 0) < score)
        {
            settings.SetInt(Key, score);
        }
        highScoreText.text = Prefix + settings.GetInt(Key, 0).ToString(CultureInfo.InvariantCulture);
    }
}
