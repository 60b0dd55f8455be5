using Chopline.Engine;
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.Knife;

/// <summary>Presses of every length, from a click within one frame to a long hold, against the knife's real stroke.</summary>
[Collection(SceneCollection.Name)]
public sealed class PressLengthTests : IDisposable
{
    private const double LandingBound = 0.06;

    private readonly TestGame game = new TestGame().With(scene =>
    {
        scene.CreateObject("GameManager").AddComponent<GameManager>();
        scene.CreateObject("InputController").AddComponent<InputController>();
        TestKnife.Add(scene);
    });
    private readonly KnifeController knife;
    private readonly List<double> landings = new();

    public PressLengthTests()
    {
        game.Step();
        knife = game.Scene.FindComponent<KnifeController>()!;
        KnifeController.OnKnifeDown += Landed;
        instance!.ChangeLevelState(LevelState.Playing);
        game.Step();
    }

    public void Dispose()
    {
        KnifeController.OnKnifeDown -= Landed;
        game.Dispose();
    }

    private void Landed(float z) => landings.Add(game.Platform.Time.GameTimePrecise);

    private double Now => game.Platform.Time.GameTimePrecise;

    // A release that rewound the stroke before its blow used to lose every tap of 80 ms or less.
    [Theory]
    [InlineData(0, 1)] // press and release read in the same frame
    [InlineData(1, 1)] // let go before the blade lands
    [InlineData(2, 1)] // about 30 ms: let go in the frame it lands
    [InlineData(5, 1)] // about 80 ms: let go after it landed
    [InlineData(20, 1)] // let go while the blade lifts
    [InlineData(26, 1)] // let go in the frame the second blow is due: it does not come
    [InlineData(27, 2)] // let go just after the second blow
    [InlineData(120, 5)] // a long hold: one blow every 24 frames
    public void EveryPressLandsAtOnceAndALetGoAfterTheBlowStopsTheKnife(int heldFrames, int blows)
    {
        game.Backend.Press();
        if (heldFrames == 0)
        {
            game.Backend.Release();
        }
        game.Step();
        var pressedAt = Now - game.Platform.Time.DeltaTime;
        if (heldFrames > 0)
        {
            game.Step(heldFrames - 1);
            game.Release();
        }
        game.Step(90);
        Assert.Equal(blows, landings.Count);
        Assert.InRange(landings[0] - pressedAt, 0.0, LandingBound);
        Assert.False(knife.mouseClicked);
        Assert.False(knife.animation.IsPlaying);
        Assert.Equal(knife.knifeBeginPosition, knife.Transform.Position);
    }

    [Fact]
    public void PressedAgainBeforeALetGoStrokeLandsTheKnifeChopsOn()
    {
        game.Backend.Press();
        game.Backend.Release();
        game.Step();
        game.Press();
        game.Step(60);
        Assert.True(landings.Count >= 3, $"{landings.Count} blows while held");
        Assert.True(knife.animation.IsPlaying);
    }
}
