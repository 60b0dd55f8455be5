/*
 * Checks how far a knife stroke reaches an obstacle and what a wooden or metallic hit does to the
 * combo, the knife and the level. The constructor builds a small scene with the managers and a
 * test knife, runs one frame and sets the level to Playing. Some tests call an obstacle's
 * OnKnifeDown directly to control the depth; the others press and release through StrokeOnce so
 * that the whole chain runs. Hits arrive through a static event, so Dispose has to unsubscribe.
 */
using System.Numerics;
using Chopline.Engine;
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.Knife;

[Collection(SceneCollection.Name)]
public sealed class ObstacleCollisionTests : IDisposable
{
    private readonly List<ObstacleType> hits = new();
    private readonly TestGame game;
    private readonly KnifeController knife;
    private readonly ComboManager combo;

    public ObstacleCollisionTests()
    {
        ObstacleCollision.OnHitObstacle += hits.Add;
        KnifeController? k = null;
        ComboManager? c = null;
        game = new TestGame().With(scene =>
        {
            scene.CreateObject("GameManager").AddComponent<GameManager>();
            scene.CreateObject("InputController").AddComponent<InputController>();
            c = scene.CreateObject("ComboManager").AddComponent<ComboManager>();
            // Keeps time from moving the combo count, so that a test can expect an exact value
            // after a hit.
            c.timeIncreaseRate = c.timeDecreaseRate = float.MaxValue;
            k = TestKnife.Add(scene);
        });
        knife = k!;
        combo = c!;
        game.Step();
        instance!.ChangeLevelState(LevelState.Playing);
    }

    private ObstacleCollision Obstacle(ObstacleType type, float z)
    {
        var obstacle = game.Scene.CreateObject($"{type}");
        obstacle.Transform.LocalPosition = new Vector3(0f, 0f, z);
        var collision = obstacle.AddComponent<ObstacleCollision>();
        collision.obstacleType = type;
        return collision;
    }

    /// <summary>
    /// The obstacle stands at depth 0, so the knife's depth is the distance itself. The limit is
    /// exclusive: 0.99 hits, 1 does not.
    /// </summary>
    [Theory]
    [InlineData(0.99f, true)]
    [InlineData(-0.99f, true)]
    [InlineData(1f, false)]
    [InlineData(-1f, false)]
    public void AStrokeHitsAnObstacleLessThanOneAway(float knifeZ, bool hit)
    {
        Obstacle(ObstacleType.Wooden, 0f).OnKnifeDown(knifeZ);
        Assert.Equal(hit ? 1 : 0, hits.Count);
    }

    [Fact]
    public void AnObstacleReportsOnlyItsFirstHit()
    {
        var log = Obstacle(ObstacleType.Wooden, 12f);
        log.OnKnifeDown(12f);
        log.OnKnifeDown(12f);
        // Half a unit away is still in reach, so it is the earlier hit that silences this call,
        // not the distance.
        log.OnKnifeDown(12.5f);
        Assert.Equal(new[] { ObstacleType.Wooden }, hits);
        Assert.True(log.isHit);
    }

    [Fact]
    public void OneStrokeInReachOfTwoObstaclesReportsBothInSubscriptionOrder()
    {
        // The obstacles stand one unit apart, so only a stroke between depths 11.5 and 12.5
        // reaches both. The metallic one comes first and its hit fails the level, yet the wooden
        // one is still reported.
        Obstacle(ObstacleType.Metallic, 11.5f);
        Obstacle(ObstacleType.Wooden, 12.5f);
        StrokeOnce();
        Assert.Equal(new[] { ObstacleType.Metallic, ObstacleType.Wooden }, hits);
    }

    [Fact]
    public void AWoodenHitCostsTwentyComboPointsBeforeTheKnifeIsStunned()
    {
        combo.comboCount = 35f;
        var heard = new List<string>();
        // Samples the knife at the moment the event is raised: slicing is already off, but the
        // dizzy effect is not showing yet.
        void Listen() => heard.Add($"canSlice={knife.canSlice} stunned={knife.dizzyEffect.ActiveSelf}");
        using (Listening.To(() => KnifeController.OnHitWood += Listen, () => KnifeController.OnHitWood -= Listen))
        {
            Obstacle(ObstacleType.Wooden, 12f);
            StrokeOnce();
        }
        Assert.Equal(15f, combo.comboCount);
        Assert.Equal(new[] { "canSlice=False stunned=False" }, heard);
        Assert.True(knife.dizzyEffect.ActiveSelf);
        // The new combo value reached the knife's stroke speed at once.
        Assert.Equal(1.5f, knife.animationSpeed);
    }

    [Fact]
    public void AMetallicHitFailsTheLevel()
    {
        Obstacle(ObstacleType.Metallic, 12f);
        StrokeOnce();
        Assert.Equal(LevelState.Failing, instance!.levelState);
    }

    // Holds the finger until the first stroke reaches the board, then lets go.
    private void StrokeOnce()
    {
        var strokes = 0;
        void Count(float z) => strokes++;
        using (Listening.To(() => KnifeController.OnKnifeDown += Count, () => KnifeController.OnKnifeDown -= Count))
        {
            game.Press();
            // Gives up after 60 frames, so a knife that never lands fails the assertion below
            // instead of hanging the test.
            for (var i = 0; i < 60 && strokes == 0; i++)
            {
                game.Step();
            }
        }
        game.Release();
        Assert.Equal(1, strokes);
    }

    public void Dispose()
    {
        // Delegates made from the same list's Add compare equal, so this removes the one the
        // constructor added.
        ObstacleCollision.OnHitObstacle -= hits.Add;
        game.Dispose();
    }
}
