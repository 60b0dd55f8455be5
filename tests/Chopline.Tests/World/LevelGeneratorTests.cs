/*
 * Runs the conveyor's LevelGenerator frame by frame in a small scene and checks what it places,
 * where and when. Start builds the scene from templates that write their names into placed as they
 * are created, so placed is the history in order, while Items gives what is still on the belt. The
 * first game.Step lays the fill and starts the spawner, and after that the tests move the level
 * between states through the shared GameManager instance. A test therefore calls Start, steps at
 * least once, and then changes state.
 */
using System.Numerics;
using Chopline.Engine;
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.World;

/// <summary>
/// The tests reach the game manager through the static GameManager.instance, which a second game
/// running alongside would share. xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class LevelGeneratorTests : IDisposable
{
    /// <summary>
    /// Items travel towards smaller Z, so a larger Z means placed later, and the fill reaches down
    /// from here.
    /// </summary>
    private static readonly Vector3 Spawn = new(0f, 0f, 120f);
    /// <summary>
    /// Keeps the names of removed items too, so it can be longer than the row on the belt.
    /// </summary>
    private readonly List<string> placed = new();
    private TestGame game = null!;
    private LevelGenerator generator = null!;

    /// <summary>A conveyor whose items ride (or stand still, for exact gaps) and carry their kind as their name.</summary>
    private LevelGenerator Start(int seed = 1, bool riding = true, float distance = 8f, bool withKnife = true, int foods = 2)
    {
        // The fill test calls Start sixty times on one instance, and names of the previous run
        // would otherwise remain.
        placed.Clear();
        Template Item(string name) => new(name, root =>
        {
            placed.Add(name);
            if (riding)
            {
                root.AddComponent<ObjectMovement>();
            }
        });
        game = new TestGame(seed: seed).With(scene =>
        {
            generator = scene.CreateObject("LevelGenerator").AddComponent<LevelGenerator>();
            scene.CreateObject("GameManager").AddComponent<GameManager>();
            var food = scene.CreateObject("FoodManager").AddComponent<FoodManager>();
            for (var i = 0; i < foods; i++)
            {
                food.vegetablePrefabs.Add(Item($"food {i}"));
                food.sliceParts.Add(new Template("part", _ => { }));
            }
            var spawn = scene.CreateObject("spawn");
            spawn.Transform.LocalPosition = Spawn;
            var knife = TestKnife.Add(scene).Transform;
            generator.spawnPoint = spawn.Transform;
            generator.knifeTransform = withKnife ? knife : null;
            generator.distance = distance;
            generator.dizzyObstaclePrefab = Item("wooden");
            generator.failObstaclePrefab = Item("metallic");
            generator.pillowObject = new Template("pillow", root =>
            {
                placed.Add("pillow");
                root.AddComponent<PillowMovement>();
            });
        });
        return generator;
    }

    /// <summary>
    /// The generator parents its items to itself. A destroyed object can stay among the children
    /// until the frame ends, so those waiting for removal are left out; without that, a count taken
    /// right after a refill would include the old row.
    /// </summary>
    private List<SceneObject> Items() =>
        generator.Transform.Children.Select(c => c.SceneObject).Where(o => o.IsAlive && !o.IsDestroyPending).ToList();

    private static bool IsFood(string name) => name.StartsWith("food", StringComparison.Ordinal);

    [Fact]
    public void TheFillLaysFourteenItemsOneSpacingApartWithWoodenObstaclesOnlyBetweenFoods()
    {
        var obstacleSlots = new HashSet<int>();
        // Seeds far apart: neighbouring seeds give the platform's generator correlated early draws.
        var seeds = new Random(42);
        for (var run = 0; run < 60; run++)
        {
            var seed = seeds.Next();
            // The items stand still, so their positions can be compared exactly with the spacing.
            Start(seed, riding: false);
            game.Step();
            // The game manager's first frame fills the row; the spawner adds slot 0 in the same frame.
            var row = Items().Where(i => i.Transform.Position.Z < Spawn.Z).OrderByDescending(i => i.Transform.Position.Z).ToList();
            // Slot 1 lies nearest the spawn point at 120 - 8 = 112 and slot 14 farthest at 120 -
            // 112 = 8.
            Assert.Equal(Enumerable.Range(1, 14).Select(k => Spawn.Z - 8f * k), row.Select(i => i.Transform.Position.Z));
            Assert.All(row, i => Assert.Equal((Spawn.X, Spawn.Y), (i.Transform.Position.X, i.Transform.Position.Y)));
            for (var slot = 1; slot <= 14; slot++)
            {
                // Slots count from 1 and the list from 0, so the neighbours of a slot are row[slot
                // - 2] and row[slot]. Both exist wherever an obstacle is allowed, since slots 1 to
                // 5 and 14 must hold food.
                var name = row[slot - 1].Name;
                if (slot <= 5 || slot == 14)
                {
                    Assert.True(IsFood(name), $"seed {seed}: slot {slot} holds {name}");
                }
                else if (!IsFood(name))
                {
                    Assert.Equal("wooden", name);
                    Assert.True(IsFood(row[slot - 2].Name) && IsFood(row[slot].Name), $"seed {seed}: obstacles side by side at slot {slot}");
                    obstacleSlots.Add(slot);
                }
            }
            game.Dispose();
        }
        // After a food in slot 7 or 11 no obstacle can follow, so slots 8 and 12 always hold food.
        Assert.Equal(new[] { 6, 7, 9, 10, 11, 13 }, obstacleSlots.Order());
    }

    [Fact]
    public void TheRunningSpawnerKeepsAtLeastThreeFoodsBeforeEveryObstacle()
    {
        // A spacing of 1 in place of 8 gets hundreds of items out of the spawner in 3000 frames.
        Start(seed: 5, distance: 1f);
        game.Step();
        instance!.ChangeLevelState(LevelState.Playing);
        game.Step(3000);
        // The fill has rules of its own, tested above, so its slots are skipped and the count of
        // foods starts with the spawner's first item.
        var sequence = placed.Skip(LevelGenerator.FillSlots).ToList();
        Assert.True(sequence.Count > 300, $"only {sequence.Count} items spawned");
        var obstacles = new List<string>();
        var sinceObstacle = 0;
        foreach (var name in sequence)
        {
            if (IsFood(name))
            {
                sinceObstacle++;
                continue;
            }
            Assert.True(sinceObstacle >= 3, $"an obstacle after only {sinceObstacle} foods");
            // Beyond the minimum of three, some run lengths do not occur: an obstacle may follow 6
            // or 8 foods, for example, but not exactly 7.
            Assert.DoesNotContain(sinceObstacle, new[] { 7, 11, 13, 14 });
            obstacles.Add(name);
            sinceObstacle = 0;
        }
        Assert.Contains("wooden", obstacles);
        Assert.Contains("metallic", obstacles);
        Assert.All(Items(), item => Assert.True(item.Transform.Position.Z >= ObjectMovement.DestroyDepth, $"{item.Name} at {item.Transform.Position.Z} was not removed"));
    }

    // Metal placed on the start screen reached the knife after about twelve seconds there and met a
    // player who held right after PLAY.
    [Fact]
    public void OnTheStartScreenTheSpawnerPlacesWoodWhereItDrewMetal()
    {
        // The same seed and spacing with which the playing level above does get metal; here the
        // level is never started.
        Start(seed: 5, distance: 1f);
        game.Step(3000);
        var sequence = placed.Skip(LevelGenerator.FillSlots).ToList();
        Assert.True(sequence.Count > 300, $"only {sequence.Count} items spawned");
        Assert.Contains("wooden", sequence);
        Assert.DoesNotContain("metallic", sequence);
        Assert.Equal(LevelState.ReadyToStart, instance!.levelState);
    }

    [Fact]
    public void TheFirstRunningItemsAfterAFillAreFoodsStartingAtOnceAtTheSpawnPoint()
    {
        Start(riding: false);
        game.Step();
        // The change of state lays the new row at once, before any frame runs, which is why
        // fourteen items are there without the spawner's first.
        instance!.ChangeLevelState(LevelState.ReadyToStart);
        Assert.Equal(14, Items().Count);
        Assert.Equal(Spawn.Z - 8f * 14, generator.LastCreatedObject!.Position.Z);
        // The last item of the fill is 112 away from the spawn point, far more than one spacing,
        // so the spawner adds an item in the very next frame.
        game.Step();
        Assert.Equal(15, Items().Count);
        Assert.Equal(Spawn.Z, generator.LastCreatedObject!.Position.Z);
        for (var i = 0; i < 2; i++)
        {
            // The items do not ride in this test, so the newest is pushed 8 along by hand to open
            // a gap for the next one.
            generator.LastCreatedObject!.Position -= new Vector3(0f, 0f, 8f);
            game.Step();
        }
        Assert.All(placed.TakeLast(3), name => Assert.True(IsFood(name), name));
    }

    /// <summary>
    /// With a spacing of 8 the limit is 7.95: a gap of exactly that adds nothing to the fourteen
    /// and the first running item, and 7.96 brings the sixteenth.
    /// </summary>
    [Theory]
    [InlineData(7.95f, 15)]
    [InlineData(7.96f, 16)]
    public void TheGapMustBeWiderThanTheSpacingLessFiveHundredths(float gap, int items)
    {
        Start(riding: false);
        game.Step();
        generator.LastCreatedObject!.Position = new Vector3(0f, 0f, Spawn.Z - gap);
        game.Step();
        Assert.Equal(items, Items().Count);
    }

    [Fact]
    public void AFinishingLevelSendsThePillowOnceAtHeightOneTiltedBack()
    {
        Start();
        game.Step(2);
        instance!.ChangeLevelState(LevelState.Playing);
        instance.ChangeLevelState(LevelState.Finishing);
        // Stops on the frame the pillow is created, before it has moved, so its depth can still be
        // compared with the spawn point.
        for (var i = 0; i < 120 && !placed.Contains("pillow"); i++)
        {
            game.Step();
        }
        var pillow = game.Scene.FindComponent<PillowMovement>()!;
        Assert.Equal(Spawn.Z, pillow.Transform.Position.Z);
        Assert.Equal(1f, pillow.Transform.Position.Y);
        var tilt = Rotations.ToEuler(pillow.Transform.Rotation);
        Assert.Equal(-10f, tilt.X, 3);
        // Five more seconds must bring neither a second pillow nor any item behind it.
        game.Step(300);
        Assert.Single(placed, p => p == "pillow");
        Assert.Equal("pillow", placed[^1]);
    }

    [Fact]
    public void AContinueAfterThePillowWasSentLeavesTheSpawnerOff()
    {
        Start();
        game.Step(2);
        instance!.ChangeLevelState(LevelState.Playing);
        instance.ChangeLevelState(LevelState.Finishing);
        // Long enough for the pillow to go out before the level fails; a continue before that
        // would be a different case.
        game.Step(60);
        instance.ChangeLevelState(LevelState.Failed);
        var count = placed.Count;
        instance.ContinueGame(true);
        game.Step(300);
        Assert.Equal(count, placed.Count);
    }

    [Fact]
    public void AFailedLevelStopsTheSpawnerAndAContinueStartsItAgain()
    {
        Start();
        game.Step(2);
        instance!.ChangeLevelState(LevelState.Playing);
        instance.ChangeLevelState(LevelState.Failed);
        var count = placed.Count;
        game.Step(120);
        Assert.Equal(count, placed.Count);
        // The same call that leaves the spawner off after a pillow starts it again here, because
        // no pillow had been sent.
        instance.ContinueGame(true);
        game.Step(120);
        Assert.True(placed.Count > count);
    }

    [Fact]
    public void ReadyToStartClearsEveryItemAndEveryPillowBeforeTheNewFill()
    {
        Start();
        game.Step(2);
        // Placed through the scene and not by the generator, so the clear has to reach pillows the
        // generator did not send.
        var stray = game.Scene.Instantiate(generator.pillowObject!, new Vector3(0f, 1f, 50f), Quaternion.Identity);
        // Taken before the change of state, because afterwards Items would return the new row.
        var old = Items();
        instance!.ChangeLevelState(LevelState.ReadyToStart);
        // Destroyed objects are gone once a frame has run, and the same frame adds the first
        // running item: 14 + 1 = 15.
        game.Step();
        Assert.All(old, item => Assert.False(item.IsAlive));
        Assert.False(stray.IsAlive);
        // The fresh row of fourteen and the first running item survive the clear.
        Assert.Equal(15, Items().Count);
    }

    [Fact]
    public void WithoutFoodsTheFillPlacesNothingAndTheSpawnerWaits()
    {
        // With no foods to choose from, obstacles are held back as well, so the history stays
        // empty for the whole second.
        Start(foods: 0);
        game.Step(60);
        Assert.Empty(placed);
    }

    [Fact]
    public void AMissingKnifeIsReportedOnTheFirstFrameAndTheGameGoesOn()
    {
        Start(withKnife: false);
        game.Step(3);
        Assert.True(game.Log.Contains("KnifeTransfrom is null! Check inspector"));
        // The full row and the first running item are there as usual; three frames of riding are
        // too few to open the gap for another.
        Assert.Equal(15, Items().Count);
    }

    public void Dispose() => game.Dispose();
}
