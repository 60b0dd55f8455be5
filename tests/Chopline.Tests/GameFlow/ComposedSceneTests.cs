using Chopline.Engine;
using Chopline.Game;
using Xunit;

namespace Chopline.Tests.GameFlow;

/// <summary>The window's scene is composed on a worker while the window opens; the game it plays must not change.</summary>
[Collection(SceneCollection.Name)]
public sealed class ComposedSceneTests
{
    private const int Frames = 2400;

    [Fact]
    public async Task TheMainSceneComposedOnAWorkerPlaysAsOneLoadedInPlace()
    {
        var inPlace = await Play(composeOnWorker: false);
        var composed = await Play(composeOnWorker: true);
        // Long enough to play into a level and out of it again.
        Assert.Contains("Playing", inPlace.Messages);
        Assert.Contains("Failed", inPlace.Messages);
        Assert.Equal(inPlace.Messages, composed.Messages);
        Assert.Equal(inPlace.Objects, composed.Objects);
    }

    private static async Task<(List<string> Messages, List<string> Objects)> Play(bool composeOnWorker)
    {
        var options = GameOptions.Parse(["--autoplay", "--autoplay-skill", "0.5", "--seed", "7"], out _)!;
        using var game = new TestGame(seed: 7).FreshAnalytics();
        if (composeOnWorker)
        {
            game.Host.LoadScene(await Task.Run(() => GameHost.ComposeScene(game.Platform, scene => MainScene.Build(scene, options))));
        }
        else
        {
            game.Host.LoadScene(scene => MainScene.Build(scene, options));
        }
        game.Step(Frames);
        return (game.Messages.ToList(), game.Scene.Objects.Select(o => $"{o.Name} {o.ActiveInHierarchy} {o.Transform.Position}").ToList());
    }
}
