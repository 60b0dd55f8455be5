/*
 * Steps the assembled main scene and checks outcomes that depend on several components answering
 * one state change in the right order. Nothing has run when a test starts, so the first Step also
 * brings the first ReadyToStart. State changes call their listeners at once, while movement,
 * spawning and chopping need further steps. The long test plays a level with a scripted button and
 * then reads scores, settings, animations and the message log as evidence.
 */
using Chopline.Engine;
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.World;

/// <summary>The whole chopping loop in the game's own scene: the orders the scene's creation order must give, and a level played through.</summary>
[Collection(SceneCollection.Name)]
public sealed class ChoppingLoopTests : IDisposable
{
    // Without ads: an interstitial at a later ReadyToStart would hold the game still.
    private readonly TestGame game = new TestGame(seed: 7).WithMainScene("--ads", "off");

    private LevelGenerator Generator => game.Scene.FindComponent<LevelGenerator>()!;

    /// <summary>
    /// Leaves out items already marked for destruction, which can still hang under the generator
    /// and would spoil the counts.
    /// </summary>
    private List<SceneObject> Items() =>
        Generator.Transform.Children.Select(c => c.SceneObject).Where(o => o.IsAlive && !o.IsDestroyPending).ToList();

    [Fact]
    public void TheGeneratorsFirstFrameComesBeforeTheFirstReadyToStartSoTheSpawnerRuns()
    {
        game.Step();
        Assert.Equal(15, Items().Count);
        game.Step(240);
        // Four seconds at ten units a second: four or five more items at spacing eight.
        Assert.True(Generator.LastCreatedObject!.Position.Z > MainScene.SpawnPoint.Z - 8f, "the spawner stopped");
        // An item exactly at the depth may stay; only one below it should have been removed.
        Assert.All(Items(), item => Assert.True(item.Transform.Position.Z >= ObjectMovement.DestroyDepth));
    }

    [Fact]
    public void AtReadyToStartTheConveyorIsClearedBeforeTheNewFoodsFillIt()
    {
        game.Step(200);
        var old = Items();
        instance!.ChangeLevelState(LevelState.ReadyToStart);
        game.Step();
        // All old items must be gone while a full set of 15 is present. Clearing after the filling
        // would take the new items too and leave the count short.
        Assert.All(old, item => Assert.False(item.IsAlive));
        Assert.Equal(15, Items().Count);
    }

    [Fact]
    public void AtFailedTheFailScreenIsOpenBeforeTheFinalScoreIsAnnounced()
    {
        game.Step();
        var fail = game.Scene.Objects.Single(o => o.Name == "FailPanel");
        var openAtAnnouncement = new List<bool>();
        // Notes whether the panel is open at the moment the score is announced; looking afterwards
        // could not tell which came first.
        void Listen(int score) => openAtAnnouncement.Add(fail.ActiveInHierarchy);
        using (Listening.To(() => ScoreManager.CalculateScore += Listen, () => ScoreManager.CalculateScore -= Listen))
        {
            instance!.ChangeLevelState(LevelState.Playing);
            instance.ChangeLevelState(LevelState.Failed);
        }
        // One entry means one announcement, and true means the panel was already open. The wrong
        // order would give false.
        Assert.Equal(new[] { true }, openAtAnnouncement);
    }

    [Fact]
    public void AHeldButtonChopsALevelThroughFinishingToSucceedAndThePillowSquashes()
    {
        game.Step();
        // Set before the ReadyToStart below, so that the level about to be played is won with 40
        // slices.
        LevelManager.instance!.neededSlicesToLevelUp = 40;
        instance!.ChangeLevelState(LevelState.ReadyToStart);
        var scores = new List<int>();
        // Both conversions of scores.Add give equal delegates, with the same list and method, so
        // the removal finds what was added.
        using (Listening.To(() => ScoreManager.IncreaseScoreAction += scores.Add, () => ScoreManager.IncreaseScoreAction -= scores.Add))
        {
            instance.ChangeLevelState(LevelState.Playing);
            game.Press();
            // The limit of 3600 frames is one minute of game time; if Succeed has not come by
            // then, the checks below fail.
            for (var frame = 0; frame < 3600 && instance.levelState != LevelState.Succeed; frame++)
            {
                // The scripted player lets go while a metal block is under the knife.
                var metal = MetalUnderKnife();
                // The two are equal just when the button is wrong: metal under a held button calls
                // for a release, no metal and no press calls for a press. Otherwise the button
                // stays as it is.
                if (metal == game.Platform.Input.PointerHeld)
                {
                    if (metal)
                    {
                        game.Backend.Release();
                    }
                    else
                    {
                        game.Backend.Press();
                    }
                }
                game.Step();
            }
        }
        Assert.True(scores.Count >= 40, $"only {scores.Count} slices scored");
        // Fails if the same score value is announced twice.
        Assert.Equal(scores.Count, scores.Distinct().Count());
        Assert.True(LevelManager.instance.slicesToLevelUp <= 0);
        Assert.Equal(2, game.Platform.Settings.GetInt(LevelManager.LevelKey));
        Assert.Equal(31, game.Platform.Settings.GetInt(FoodManager.FoodLevelKey));

        // The pillow squashes when the knife's success move ends, and its feathers fly.
        var pillow = game.Scene.FindComponent<PillowMovement>()!;
        var knife = game.Scene.FindComponent<KnifeController>()!;
        // Waits at most three seconds for the squash. As no step follows the loop, the knife is
        // checked in the very frame the squash was first seen.
        for (var frame = 0; frame < 180 && !pillow.anim!.IsPlaying; frame++)
        {
            game.Step();
        }
        Assert.Equal(PillowMovement.SquashClip, pillow.anim!.CurrentClip?.Name);
        Assert.False(knife.animation.IsPlaying);
        game.Step(20);
        Assert.True(pillow.pillowParticle1!.Particles.Count > 0 && pillow.pillowParticle2!.Particles.Count > 0, "no feathers flew");
        game.Step(90);
        // The log holds other messages too, so only names of level states are kept. The first
        // ReadyToStart comes from the opening step, the second from this test.
        var states = game.Messages.Where(m => Enum.GetNames<LevelState>().Contains(m)).ToList();
        Assert.Equal(new[] { "ReadyToStart", "ReadyToStart", "Playing", "Finishing", "Succeed", "LevelUping" }, states);
    }

    /// <summary>
    /// The pattern is false for items without an ObstacleCollision, so foods are passed over. The
    /// window reaches just under 4 units either side of the knife, which at ten units a second
    /// takes an item about 0.8 seconds to cross.
    /// </summary>
    private bool MetalUnderKnife() =>
        Items().Any(item => item.GetComponent<ObstacleCollision>() is { obstacleType: ObstacleType.Metallic } &&
                            Math.Abs(item.Transform.Position.Z - MainScene.KnifeZ) < 4f);

    public void Dispose() => game.Dispose();
}
