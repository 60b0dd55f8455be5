/*
 * Checks that stored settings outside their range are corrected when the game starts, and that
 * volume holds its limits while playing and across a restart. The tests write a value into the
 * platform settings first and load the main scene afterwards, because the game must start from the
 * bad value. They then read back the stored value, the running state and the log.
 */
using Chopline.Engine;
using Chopline.Game;
using Xunit;

namespace Chopline.Tests.GameFlow;

[Collection(SceneCollection.Name)]
public sealed class StoredRangeTests
{
    [Theory]
    // stored key and value -> the value the game runs on and stores back
    [InlineData("level", -3, 1)]
    [InlineData("level", 0, 1)]
    [InlineData("coins", -50, 0)]
    [InlineData("foodLevel", 999, 180)]
    [InlineData("foodLevel", -1, 0)]
    [InlineData("usingknifetype", 7, 1)]
    [InlineData("usingknifeindex", 40, 5)]
    [InlineData("usingknifeindex", -2, 0)]
    public void AnIntegerOutOfRangeIsBroughtIntoRangeWithOneLine(string key, int stored, int expected)
    {
        using var game = new TestGame();
        game.Platform.Settings.SetInt(key, stored);
        game.WithMainScene("--ads", "off");
        game.Step(2);
        Assert.Equal(expected, game.Platform.Settings.GetInt(key));
        // Exactly one warning may name the key, so a correction repeated in the second frame would
        // fail here.
        Assert.Single(game.Log.Lines, l => l.Severity == LogSeverity.Warning && l.Message.StartsWith($"settings key '{key}'", StringComparison.Ordinal));
    }

    [Fact]
    public void ALevelBelowOneIsPlayedAndShownAsLevelOne()
    {
        using var game = new TestGame();
        game.Platform.Settings.SetInt("level", -3);
        game.WithMainScene("--ads", "off");
        game.Step(2);
        Assert.Equal(1, LevelManager.instance!.level);
        var texts = new List<UIText>();
        game.Scene.FindComponents(texts);
        // The stored number must not reach the screen either, even though the level itself was
        // corrected.
        Assert.DoesNotContain(texts, t => t.text.Contains("-3", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void AStoredVolumeOutOfRangeIsClampedOnLoad(float stored, float expected)
    {
        using var game = new TestGame();
        game.Platform.Settings.SetFloat("volume", stored);
        game.WithMainScene("--ads", "off");
        game.Step();
        Assert.Equal(expected, game.Platform.Settings.GetFloat("volume"));
        // A correction is reported once and a good value silently kept: 5 becomes 1 with one line,
        // 0.4 stays 0.4 with none.
        Assert.Equal(stored == expected ? 0 : 1, game.Log.Lines.Count(l => l.Message.StartsWith("settings key 'volume'", StringComparison.Ordinal)));
    }

    [Fact]
    public void ASoundNeverPlaysAboveFullScaleWhateverTheVolume()
    {
        using var game = new TestGame();
        game.WithMainScene("--ads", "off");
        game.Step();
        var audio = AudioManager.instance!;
        // Setting the field directly goes round the correction made on load, so the limit has to
        // hold when a clip is played.
        audio.generalVolume = 5f;
        foreach (var type in Enum.GetValues<AudioType>())
        {
            audio.PlayClip(type);
        }
        Assert.All(audio.sources.SelectMany(s => s.Plays), play => Assert.InRange(play.Volume, 0f, 1f));
    }

    [Fact]
    public void MuteQuitStartUnmuteGivesBackTheVolumeBeforeTheMute()
    {
        var folder = Directory.CreateTempSubdirectory("chopline-mute-").FullName;
        try
        {
            var file = Path.Combine(folder, "settings.json");
            // Both games share one settings file, and the first is disposed before the second
            // opens it, so the volume from before the mute can only come back through that file.
            using (var game = new TestGame(file))
            {
                game.Platform.Settings.SetFloat("volume", 0.4f);
                game.WithMainScene("--ads", "off");
                game.Step();
                game.Backend.PressKey(Key.M);
                game.Step();
                Assert.Equal(0f, AudioManager.instance!.generalVolume);
            }
            using (var game = new TestGame(file))
            {
                game.WithMainScene("--ads", "off");
                game.Step();
                // The second run starts muted, so the same key now unmutes.
                game.Backend.PressKey(Key.M);
                game.Step();
                Assert.Equal(0.4f, AudioManager.instance!.generalVolume, 5);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
