using System.Numerics;
using Chopline.Engine;
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.Knife;

[Collection(SceneCollection.Name)]
public sealed class QuickTapKnifeTests
{
    // Now that a tap within one frame reaches the game, a tap on the play screen must not leave the knife unable to chop.
    [Fact]
    public void AHoldAfterATapWithinOneFrameStillChops()
    {
        using var game = new TestGame().WithMainScene("--ads", "off");
        game.Step();
        instance!.ChangeLevelState(LevelState.Playing);
        game.Step();
        game.Backend.Press(new Vector2(270f, 800f));
        game.Backend.Release();
        game.Step();
        game.Step(3);
        game.Backend.Press(new Vector2(270f, 800f));
        game.Step(120);
        Assert.True(game.Log.Count("chop") >= 3, $"{game.Log.Count("chop")} chops while held");
    }
}
