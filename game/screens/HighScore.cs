using System.Globalization;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// The best final score ever, kept in the settings; the end screens show it after "BEST ", or NEW BEST! in
/// its place when the run, won or failed, has just beaten it (the best is then the score above).
/// </summary>
public static class HighScore
{
    public const string Key = "highscore";
    public const string Prefix = "BEST ";
    public const string NewBest = "NEW BEST!";

    public static int Read(SettingsStore settings) => settings.GetInt(Key, 0);

    /// <summary>
    /// Shows a final score, stores it if it beats the stored best, and shows the best as stored. NEW BEST!
    /// compares with the best read before the score was announced: the other end screen, listening while
    /// closed, may already have stored it within the same announcement.
    /// </summary>
    public static void Show(SettingsStore settings, int score, UIText scoreText, UIText highScoreText, SceneObject? newBest, int bestBefore)
    {
        scoreText.text = score.ToString(CultureInfo.InvariantCulture);
        if (Read(settings) < score)
        {
            settings.SetInt(Key, score);
        }
        var beaten = score > bestBefore;
        highScoreText.text = Prefix + Read(settings).ToString(CultureInfo.InvariantCulture);
        highScoreText.SceneObject.SetActive(!beaten);
        newBest?.SetActive(beaten);
    }
}
