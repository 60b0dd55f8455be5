/*
 * Checks how items and the pillow ride towards the knife, and how level states and combo
 * announcements start, stop or speed them up. The constructor builds a small scene with a game
 * manager, a silent combo meter and a knife, and steps it once before each test. Tests then place
 * objects with Place or Pillow, change the state or announce a combo, and compare positions after
 * a known number of 1/60 second frames. Order matters: an object hears only the changes made after
 * it was placed.
 */
using System.Numerics;
using Chopline.Engine;
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.World;

[Collection(SceneCollection.Name)]
public sealed class ConveyorMotionTests : IDisposable
{
    /// <summary>
    /// Carries nothing but the movement, so no collision or slicing can disturb the positions
    /// measured.
    /// </summary>
    private static readonly Template Item = new("item", root => root.AddComponent<ObjectMovement>());
    private readonly TestGame game;
    private readonly Transform knife;
    private readonly ComboManager combo;

    public ConveyorMotionTests()
    {
        // Locals carry the components out of the lambda, because C# does not let a lambda assign
        // readonly fields, even in a constructor.
        Transform? knifeTransform = null;
        ComboManager? meter = null;
        game = new TestGame().With(scene =>
        {
            scene.CreateObject("GameManager").AddComponent<GameManager>();
            meter = scene.CreateObject("ComboManager").AddComponent<ComboManager>();
            // Announces only when told to, not on its own ticks.
            meter.timeIncreaseRate = meter.timeDecreaseRate = float.MaxValue;
            knifeTransform = TestKnife.Add(scene).Transform;
        });
        knife = knifeTransform!;
        combo = meter!;
        game.Step();
    }

    private Transform Place(float z) => game.Scene.Instantiate(Item, new Vector3(1f, 0.5f, z), Quaternion.Identity).Transform;

    private PillowMovement Pillow(float z)
    {
        var pillow = game.Scene.Instantiate(new Template("pillow", root => root.AddComponent<PillowMovement>()), new Vector3(0f, 1f, z), Quaternion.Identity);
        return pillow.GetComponent<PillowMovement>()!;
    }

    private void AnnounceCombo(int value) => ComboSteps.AnnounceValue(combo, value);

    [Fact]
    public void AnItemRidesTowardsTheKnifeAtTenUnitsASecondKeepingItsHeightAndSide()
    {
        var item = Place(50f);
        // Its first frame call comes in the next frame, right before its first ride.
        game.Step(60);
        // Sixty frames are one second, so ten units are covered: 50 becomes 40, compared to three
        // decimals as small steps add up rounding errors.
        Assert.Equal(40f, item.Position.Z, 3);
        Assert.Equal((1f, 0.5f), (item.Position.X, item.Position.Y));
    }

    [Fact]
    public void AnItemAtTwoStaysAndTheFrameThatTakesItBelowRemovesIt()
    {
        var item = Place(2f);
        var movement = item.SceneObject.GetComponent<ObjectMovement>()!;
        // Without speed the item stays at exactly 2, which shows that the limit itself is still
        // allowed. One frame at speed 10 then takes it to about 1.83, and it must be gone in that
        // same frame.
        movement.speed = 0f;
        game.Step(3);
        Assert.True(item.SceneObject.IsAlive);
        movement.speed = 10f;
        game.Step();
        Assert.False(item.SceneObject.IsAlive);
    }

    [Theory]
    [InlineData(1, 11.5f)]
    [InlineData(3, 14.5f)]
    [InlineData(5, 17.5f)]
    public void ExistingItemsTakeTheComboSpeedAndLaterOnesKeepTenUntilTheNextChange(int value, float speed)
    {
        // The expected speeds are 10 plus 1.5 for each combo step: 3 gives 10 + 4.5 = 14.5.
        var early = Place(80f).SceneObject.GetComponent<ObjectMovement>()!;
        AnnounceCombo(value);
        var late = Place(90f).SceneObject.GetComponent<ObjectMovement>()!;
        Assert.Equal(speed, early.speed);
        Assert.Equal(10f, late.speed);
        // The same value is announced again on purpose: it must still reach the late item, so a
        // repeated value may not be swallowed.
        AnnounceCombo(value);
        Assert.Equal(speed, late.speed);
    }

    [Theory]
    [InlineData(LevelState.ReadyToStart, true, false)]
    [InlineData(LevelState.Playing, true, true)]
    [InlineData(LevelState.Finishing, true, true)]
    [InlineData(LevelState.Succeed, true, false)]
    [InlineData(LevelState.Failing, false, false)]
    [InlineData(LevelState.Failed, false, false)]
    [InlineData(LevelState.LevelUping, false, false)]
    [InlineData(LevelState.Finish, false, false)]
    public void TheStateDecidesWhatMoves(LevelState state, bool itemMoves, bool pillowMoves)
    {
        // Thirty frames move an item 5 units, from 60 to 55, so it stays far from the depth where
        // items are removed, and the pillow starting at 80 stays far from the knife.
        var item = Place(60f);
        var pillow = Pillow(80f);
        instance!.ChangeLevelState(state);
        game.Step(30);
        Assert.Equal(itemMoves, item.Position.Z < 60f);
        Assert.Equal(pillowMoves, pillow.Transform.Position.Z < 80f);
    }

    [Fact]
    public void AFreshItemMovesWhateverTheStateUntilTheNextChange()
    {
        instance!.ChangeLevelState(LevelState.Failed);
        var item = Place(60f);
        game.Step(10);
        Assert.True(item.Position.Z < 60f);
        // The state is already Failed, yet announcing it again must stop the item, which was
        // placed after the first announcement.
        instance.ChangeLevelState(LevelState.Failed);
        var stopped = item.Position.Z;
        game.Step(10);
        Assert.Equal(stopped, item.Position.Z);
    }

    [Fact]
    public void ThePillowWinsTheLevelOnceInTheFirstFrameItIsWithinATenthOfTheKnife()
    {
        instance!.ChangeLevelState(LevelState.Finishing);
        var pillow = Pillow(14f);
        var wins = new List<long>();
        void Listen(LevelState state)
        {
            if (state == LevelState.Succeed)
            {
                wins.Add(game.Platform.Time.FrameCount);
            }
        }
        using (Listening.To(() => OnLevelStateChange += Listen, () => OnLevelStateChange -= Listen))
        {
            // The pillow needs about 12 of these 40 frames to arrive; the rest give a second win
            // the chance to show itself.
            game.Step(40);
        }
        Assert.Single(wins);
        // From 14 in steps of 1/6: 12.17 is still 0.1 or more in front, 12.0 is not.
        var z = pillow.Transform.Position.Z;
        Assert.Equal(12f, z, 2);
        Assert.False(pillow.canMove);
        game.Step(20);
        // Exact equality: once the level is won, the pillow may not creep on by even a fraction.
        Assert.Equal(z, pillow.Transform.Position.Z);
    }

    public void Dispose() => game.Dispose();
}
