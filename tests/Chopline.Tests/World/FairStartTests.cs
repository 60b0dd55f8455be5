using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.World;

/// <summary>
/// However a level is started, a player who holds from the first moment meets no metal at the knife
/// for a second and a half: at launch, after slow first frames, after a long stay on the start screen,
/// after a fail and after a continue.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class FairStartTests
{
    private const int FairFrames = 90;

    public static TheoryData<string, int, int> Starts()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var way in new[] { "launch", "slow first frames", "long stay", "after a fail", "after a continue" })
        {
            for (var seed = 1; seed <= 12; seed++)
            {
                data.Add(way, seed, 1 + seed % 5);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void NoStartMeetsMetalAtTheKnifeWithinASecondAndAHalf(string way, int seed, int level)
    {
        using var game = new TestGame(seed: seed);
        game.Platform.Settings.SetInt(LevelManager.LevelKey, level);
        game.Platform.Settings.SetInt(FoodManager.FoodLevelKey, 30 + (level - 1) * 7);
        game.WithMainScene("--ads", "off", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        switch (way)
        {
            case "slow first frames":
                // A window whose first frames take a third of a second each, as while a software renderer compiles.
                game.Backend.FrameTime = 1f / 3f;
                game.Step(30);
                game.Backend.FrameTime = 1f / 60f;
                break;
            case "long stay":
                // From 20 s to 75 s: past the twelve seconds the spawner's first items take to reach the knife.
                game.Step(60 * (15 + 5 * seed));
                break;
            default:
                game.Step();
                break;
        }
        game.Click("StartPanel/StartButton");
        if (way == "after a fail")
        {
            game.Step(60 * 4);
            instance!.ChangeLevelState(LevelState.Failing);
            instance.ChangeLevelState(LevelState.Failed);
            game.Click("FailPanel/Card/FailedPanel/RestartButton");
            Assert.Equal(LevelState.ReadyToStart, instance.levelState);
            game.Step(60 * 3);
            game.Click("StartPanel/StartButton");
        }
        else if (way == "after a continue")
        {
            // Held until the first metal fails the level, then continued as a watched video does.
            game.Press();
            game.StepUntil(() => instance!.levelState == LevelState.Failed, 60 * 120);
            game.Release();
            instance!.ContinueGame(true);
        }
        Assert.Equal(LevelState.Playing, instance!.levelState);
        game.Press();
        for (var i = 0; i < FairFrames; i++)
        {
            game.Step();
            Assert.False(instance.levelState is LevelState.Failing or LevelState.Failed, $"metal at the knife {i + 1} frames into the start");
        }
    }
}
