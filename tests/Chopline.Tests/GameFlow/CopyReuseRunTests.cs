using Chopline.Game;
using Xunit;

namespace Chopline.Tests.GameFlow;

/// <summary>Reusing destroyed template copies is invisible to play: the same seed gives the same run.</summary>
[Collection(SceneCollection.Name)]
public sealed class CopyReuseRunTests
{
    [Fact]
    public void ASeededRunGivesTheSameLogAndSettingsWithCopiesReusedOrMadeAnew()
    {
        var reusing = Play(reusesCopies: true);
        var anew = Play(reusesCopies: false);
        Assert.Contains("Failed", reusing.Log);
        Assert.Contains("Succeed", reusing.Log);
        Assert.Equal(anew.Log, reusing.Log);
        Assert.Equal(anew.Settings, reusing.Settings);
    }

    /// <summary>Plays the game with the built-in player, missing some obstacles, long enough to win and fail levels.</summary>
    private static (List<string> Log, string Settings) Play(bool reusesCopies)
    {
        var settingsFile = Path.Combine(Path.GetTempPath(), $"chopline-reuse-{Guid.NewGuid():N}.json");
        try
        {
            using var run = new TestGame(settingsFile, seed: 77);
            run.FreshAnalytics().With(scene =>
            {
                scene.ReusesCopies = reusesCopies;
                MainScene.Build(scene, GameOptions.Parse(new[] { "--headless", "--autoplay", "--autoplay-skill", "0.8" }, out _)!);
            });
            run.Step(9000);
            run.Platform.Settings.Save();
            return (run.Messages.ToList(), File.ReadAllText(settingsFile));
        }
        finally
        {
            File.Delete(settingsFile);
        }
    }
}
