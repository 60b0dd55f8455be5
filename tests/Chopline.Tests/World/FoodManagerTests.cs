/*
 * Tests which foods a level draws and how the stored food level moves on wins and purchases. Start
 * builds a game with a fixed seed, an optional stored level and a catalogue of up to 18 foods and
 * parts; the test then wins, buys or draws. Draws come back through two static events, which the
 * constructor hooks to lists and Dispose unhooks. The level counts in tens: 30 opens three foods
 * and 57 opens five. Foods are compared by their index in the shared arrays, so the same index in
 * Foods and Parts means a matching pair.
 */
using Chopline.Engine;
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.World;

[Collection(SceneCollection.Name)]
public sealed class FoodManagerTests : IDisposable
{
    /// <summary>
    /// The templates are built once and shared, so Index can find a drawn food by reference; their
    /// build actions do nothing because no test here looks at a placed object.
    /// </summary>
    private static readonly Template[] Foods = Enumerable.Range(0, 18).Select(i => new Template($"food {i}", _ => { })).ToArray();
    private static readonly Template[] Parts = Enumerable.Range(0, 18).Select(i => new Template($"part {i}", _ => { })).ToArray();

    private readonly List<List<Template>> foodDraws = new();
    private readonly List<List<Template>> partDraws = new();
    private TestGame game = null!;

    public FoodManagerTests()
    {
        FoodManager.OnVegetablesChanged += foodDraws.Add;
        FoodManager.OnSlicesChanged += partDraws.Add;
    }

    /// <summary>
    /// Each call replaces the game field, so a test that calls this in a loop disposes the game of
    /// one round before the next. A null storedLevel leaves the setting unwritten, which is how a
    /// fresh install is played.
    /// </summary>
    private FoodManager Start(int? storedLevel = null, int seed = 1, int foods = 18, int parts = 18)
    {
        game = new TestGame(seed: seed);
        if (storedLevel is { } level)
        {
            // The level goes into the settings before the managers are added, so they find it
            // there when they start.
            game.Platform.Settings.SetInt("foodLevel", level);
        }
        game.With(scene =>
        {
            scene.CreateObject("GameManager").AddComponent<GameManager>();
            var manager = scene.CreateObject("FoodManager").AddComponent<FoodManager>();
            manager.vegetablePrefabs.AddRange(Foods.Take(foods));
            manager.sliceParts.AddRange(Parts.Take(parts));
        });
        return FoodManager.instance!;
    }

    private static int Index(Template food) => Array.IndexOf(Foods, food);

    /// <summary>
    /// A win adds one, but a result from 90 to 119 becomes 120: 88 gives 89, while 89 gives 90 and
    /// so lands on 120. At 180 the level stays where it is.
    /// </summary>
    [Theory]
    [InlineData(30, 31)]
    [InlineData(39, 40)]
    [InlineData(88, 89)]
    [InlineData(89, 120)]
    [InlineData(118, 120)]
    [InlineData(120, 121)]
    [InlineData(179, 180)]
    [InlineData(180, 180)]
    public void AWinMovesTheFoodLevelOnWithTheJumpAndTheTop(int before, int after)
    {
        var foods = Start(before);
        Win();
        Assert.Equal(after, foods.GetFoodLevel());
        Assert.Equal(after, game.Platform.Settings.GetInt("foodLevel"));
    }

    /// <summary>
    /// Buying goes up to the next full ten, so 30 and 34 both give 40. The same jump applies, as 80
    /// would reach 90 and becomes 120, and 175 stops at the top of 180.
    /// </summary>
    [Theory]
    [InlineData(30, 40)]
    [InlineData(34, 40)]
    [InlineData(80, 120)]
    [InlineData(85, 120)]
    [InlineData(89, 120)]
    [InlineData(120, 130)]
    [InlineData(175, 180)]
    [InlineData(180, 180)]
    public void BuyingOpensTheNextFoodAtOnce(int before, int after)
    {
        var foods = Start(before);
        foods.OpenNextFood();
        Assert.Equal(after, foods.foodLevel);
        Assert.Equal(after, game.Platform.Settings.GetInt("foodLevel"));
    }

    [Fact]
    public void TenWinsFromAFreshInstallOpenTheFourthFood()
    {
        var foods = Start();
        Assert.Equal(30, foods.foodLevel);
        for (var i = 0; i < 10; i++)
        {
            Win();
        }
        Assert.Equal(40, foods.foodLevel);
    }

    /// <summary>
    /// The tens of the level give the number of candidates: 57 opens indexes 0 to 4, and 9 opens
    /// none, which must still announce an empty draw.
    /// </summary>
    [Theory]
    [InlineData(30, new[] { 0, 1, 2 })]
    [InlineData(57, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(9, new int[0])]
    public void BelowOneHundredAndTwentyALevelDrawsFromTheOpenedFoods(int level, int[] candidates)
    {
        for (var seed = 1; seed <= 30; seed++)
        {
            foodDraws.Clear();
            Start(level, seed).GetVegetables();
            var drawn = foodDraws.Single().Select(Index).ToArray();
            // Three foods are drawn, or fewer when the candidates run out, and the next check
            // rules out a food drawn twice.
            Assert.Equal(Math.Min(3, candidates.Length), drawn.Length);
            Assert.Equal(drawn.Length, drawn.Distinct().Count());
            Assert.All(drawn, i => Assert.Contains(i, candidates));
            // Dispose runs again on the last game of the loop, so TestGame has to accept being
            // disposed twice.
            game.Dispose();
        }
    }

    [Theory]
    [InlineData(120, new[] { 9, 10, 11 })]
    [InlineData(180, new[] { 9, 10, 11, 12, 13, 14, 15, 16, 17 })]
    public void FromOneHundredAndTwentyALevelDrawsFromTheFirstNineOrFromTheLaterFoods(int level, int[] later)
    {
        var groups = new HashSet<string>();
        for (var seed = 1; seed <= 40; seed++)
        {
            foodDraws.Clear();
            Start(level, seed).GetVegetables();
            var drawn = foodDraws.Single().Select(Index).ToArray();
            Assert.Equal(3, drawn.Distinct().Count());
            var first = drawn.All(i => i < 9);
            // One draw must not mix the groups: at level 120, indexes 2, 5 and 8 pass and so do 9,
            // 10 and 11, but 8, 9 and 10 fail.
            Assert.True(first || drawn.All(later.Contains), $"mixed draw {string.Join(",", drawn)}");
            groups.Add(first ? "first nine" : "later");
            game.Dispose();
        }
        // Both groups have to turn up within the forty seeds; without this, a manager that kept
        // choosing the same group would pass.
        Assert.Equal(2, groups.Count);
    }

    [Theory]
    [InlineData(5, 3)]
    [InlineData(0, 0)]
    public void TheDrawStopsWhenTheCandidatesRunOut(int perLevel, int expected)
    {
        var foods = Start(30);
        foods.vegetablesPerLevel = perLevel;
        foods.GetVegetables();
        Assert.Equal(expected, foodDraws.Single().Count);
    }

    [Fact]
    public void TheSlicePartsMatchTheFoodsEntryForEntry()
    {
        for (var seed = 1; seed <= 20; seed++)
        {
            foodDraws.Clear();
            partDraws.Clear();
            Start(180, seed).GetVegetables();
            // The sequences are compared in order, so a part at the wrong position fails even when
            // the same set was drawn.
            Assert.Equal(foodDraws.Single().Select(Index), partDraws.Single().Select(p => Array.IndexOf(Parts, p)));
            game.Dispose();
        }
    }

    /// <summary>
    /// The first case has one part fewer than foods, although level 120 opens just twelve; the
    /// second has eight of each, fewer than the first nine foods.
    /// </summary>
    [Theory]
    [InlineData(120, 18, 17)]
    [InlineData(130, 8, 8)]
    public void AShortCatalogueIsReportedAndNothingIsAnnounced(int level, int foods, int parts)
    {
        Start(level, foods: foods, parts: parts).GetVegetables();
        Assert.Empty(foodDraws);
        Assert.Empty(partDraws);
        Assert.Contains(game.Log.Lines, l => l.Severity == LogSeverity.Error && l.Message.StartsWith("food catalogue:", StringComparison.Ordinal));
    }

    [Fact]
    public void ReadyToStartDrawsTheFoodsOfTheLevel()
    {
        Start();
        // Nothing here calls GetVegetables: the game manager's first frame has to cause the draw,
        // and exactly once.
        game.Step();
        Assert.Single(foodDraws);
        Assert.Single(partDraws);
    }

    /// <summary>
    /// Works on the current GameManager instance, so Start must have run. No frame is stepped,
    /// which means the new food level has to be in place as soon as the state changes.
    /// </summary>
    private static void Win() => instance!.ChangeLevelState(LevelState.Succeed);

    public void Dispose()
    {
        // Each method group makes a new delegate, but delegates with the same target and method
        // are equal, so this removes the one the constructor added. The events are static and
        // would otherwise keep feeding this test's lists.
        FoodManager.OnVegetablesChanged -= foodDraws.Add;
        FoodManager.OnSlicesChanged -= partDraws.Add;
        game.Dispose();
    }
}
