/*
 * Checks which knives KnifeManager treats as owned, which one is in use, what it stores and what
 * it announces. The constructor subscribes to the manager's static events before any game exists,
 * so announcements from the first frame are heard too. Start then writes the stored values, builds
 * the main scene and runs one frame; Knives and Store can be used only after that. Type 0 stands
 * for the normal knives and type 1 for the epic ones, each with its own index range and key
 * prefix.
 */
using System.Globalization;
using Chopline.Engine;
using Chopline.Game;
using Xunit;

namespace Chopline.Tests.Shops;

[Collection(SceneCollection.Name)]
public sealed class KnifeManagerTests : IDisposable
{
    /// <summary>
    /// Both events go into one list, so a test can check their order relative to each other.
    /// </summary>
    private readonly List<string> heard = new();
    private TestGame? game;

    public KnifeManagerTests()
    {
        KnifeManager.OnKnifeChanged += HeardChange;
        KnifeManager.OnKnifeBought += HeardBought;
    }

    public void Dispose()
    {
        // The events are static and outlive the game, so handlers left attached would keep this
        // test object listening to later games.
        KnifeManager.OnKnifeChanged -= HeardChange;
        KnifeManager.OnKnifeBought -= HeardBought;
        game?.Dispose();
    }

    private static KnifeManager Knives => KnifeManager.instance!;

    private SettingsStore Store => game!.Platform.Settings;

    /// <summary>
    /// The new value comes before the old one in each pair, index first and then type: "changed
    /// Frost 2 0 1 0" is a move from normal knife 0 to epic knife 2.
    /// </summary>
    private void HeardChange(Template knife, int newIndex, int oldIndex, int newType, int oldType) =>
        heard.Add($"changed {knife.Name} {newIndex} {oldIndex} {newType} {oldType}");

    private void HeardBought() => heard.Add("bought");

    /// <summary>Starts the game with these stored values and runs its first frame.</summary>
    private void Start(params (string Key, int Value)[] stored)
    {
        game = new TestGame();
        foreach (var (key, value) in stored)
        {
            // Stored before the scene is built, so the manager finds the values when it starts up.
            Store.SetInt(key, value);
        }
        game.WithMainScene();
        game.Step();
    }

    // The first frame has stored the knife in use; forget it, to see whether anything writes it again.
    private void ForgetKnifeInUse()
    {
        heard.Clear();
        Store.DeleteKey("usingknifetype");
        Store.DeleteKey("usingknifeindex");
    }

    private string ShownModel()
    {
        var holder = game!.Scene.FindComponent<KnifeController>()!.knifeHolder.Transform;
        // Joins the names of all active models, so two models shown at once give "Chef,Frost" and
        // fail the comparison instead of passing unnoticed.
        return string.Join(",", holder.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void AFirstLaunchOwnsNormalKnifeZeroAndAnnouncesItOnce()
    {
        Start();
        Assert.Equal(new[] { "changed Chef 0 0 0 0" }, heard);
        Assert.Equal(new[] { true, false, false, false, false, false }, Knives.GetKnifeValues());
        Assert.All(Knives.GetEpicKnifeValues(), Assert.False);
        Assert.True(Knives.GetEpicKnifeValues().Length >= 6);
        game!.Step();
        Assert.Equal("Chef", ShownModel());
        // Another 60 frames must not bring a second announcement.
        game.Step(60);
        Assert.Single(heard);
    }

    /// <summary>
    /// Knife 0 is owned when its key is missing, as the third case shows, but a stored 0 or 2 takes
    /// it away. Other knives need exactly 1, so epicknife4=7 does not count.
    /// </summary>
    [Theory]
    // stored ownership values -> owned normal knives, owned epic knives
    [InlineData("knife0=0", "", "")]
    [InlineData("knife0=2 knife3=1", "3", "")]
    [InlineData("knife2=2 epicknife1=1 epicknife4=7", "0", "1")]
    [InlineData("epicknife0=1 epicknife5=1 knife5=1", "0,5", "0,5")]
    public void OnlyTheValueOneMeansOwned(string stored, string normal, string epic)
    {
        Start(stored.Split(' ').Select(p => p.Split('=')).Select(p => (p[0], int.Parse(p[1], CultureInfo.InvariantCulture))).ToArray());
        static string Owned(bool[] owned) => string.Join(",", owned.Select((o, i) => (o, i)).Where(x => x.o).Select(x => x.i));
        Assert.Equal(normal, Owned(Knives.GetKnifeValues()));
        Assert.Equal(epic, Owned(Knives.GetEpicKnifeValues()));
    }

    /// <summary>
    /// The cases are an unowned normal knife, an unowned epic knife, a type that does not exist,
    /// and an index just below and just above the six normal knives.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(-1, 0)]
    [InlineData(6, 0)]
    public void ChoosingAKnifeThatIsNotOwnedChangesNothing(int index, int type)
    {
        Start();
        ForgetKnifeInUse();
        Knives.UseKnife(index, type);
        Assert.Empty(heard);
        // The keys were deleted after start-up, so finding either of them here would mean the
        // refused choice had still written something.
        Assert.False(Store.HasKey("usingknifetype"));
        Assert.False(Store.HasKey("usingknifeindex"));
        Assert.Equal((0, 0), (Knives.usingKnifeIndex, Knives.usingKnifeType));
    }

    [Fact]
    public void ChoosingTheKnifeInUseRewritesTheKeysAndAnnouncesItAgain()
    {
        Start(("knife3", 1), ("usingknifeindex", 3));
        ForgetKnifeInUse();
        Knives.UseKnife(3, 0);
        // Old and new are the same knife, yet the event is raised; listeners cannot take it as
        // proof that the knife changed.
        Assert.Equal(new[] { "changed Bread 3 3 0 0" }, heard);
        Assert.Equal(3, Store.GetInt("usingknifeindex", -1));
        Assert.Equal(0, Store.GetInt("usingknifetype", -1));
    }

    [Fact]
    public void BuyingAnEpicKnifeStoresItPutsItInUseAndThenAnnouncesThePurchase()
    {
        Start();
        heard.Clear();
        // Taken before the purchase to show that the manager updates this same array in place: a
        // caller holding it sees the new knife without asking again.
        var owned = Knives.GetEpicKnifeValues();
        Knives.BuyNewKnife(2, 1);
        // The knife is already in use by the time the purchase is announced, so a listener to the
        // purchase sees the new state.
        Assert.Equal(new[] { "changed Frost 2 0 1 0", "bought" }, heard);
        Assert.Equal(1, Store.GetInt("epicknife2"));
        Assert.Equal((1, 2), (Store.GetInt("usingknifetype"), Store.GetInt("usingknifeindex")));
        Assert.Same(owned, Knives.GetEpicKnifeValues());
        Assert.True(owned[2]);
        game!.Step();
        Assert.Equal("Frost", ShownModel());
    }

    [Theory]
    [InlineData(9, 1)]
    [InlineData(-1, 0)]
    [InlineData(0, 3)]
    public void BuyingAKnifeThatDoesNotExistIsLoggedAndChangesNothing(int index, int type)
    {
        Start();
        ForgetKnifeInUse();
        Knives.BuyNewKnife(index, type);
        Assert.Empty(heard);
        Assert.False(Store.HasKey("usingknifetype"));
        // For index 0 this also requires that the knife owned by default has not been written to
        // the settings.
        Assert.False(Store.HasKey($"epicknife{index}") || Store.HasKey($"knife{index}"));
        Assert.Contains(game!.Log.Lines, l => l.Severity == LogSeverity.Error && l.Message.Contains("cannot be bought", StringComparison.Ordinal));
    }

    /// <summary>
    /// In order: a normal knife and an epic knife that are not owned, an index past the end, and an
    /// unknown type.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 0)]
    [InlineData(0, 40)]
    [InlineData(5, 0)]
    public void AStoredKnifeInUseThatCannotBeUsedIsNotAnnouncedAndTheKnifeKeepsItsModel(int type, int index)
    {
        Start(("usingknifetype", type), ("usingknifeindex", index));
        Assert.Empty(heard);
        Assert.Equal("Chef", ShownModel());
        Assert.Single(game!.Log.Lines, l => l.Severity == LogSeverity.Warning && l.Message.Contains("cannot be used", StringComparison.Ordinal));
    }

    [Fact]
    public void ABoughtKnifeIsStillInUseAfterARestart()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("chopline-knives-").FullName, "settings.json");
        try
        {
            // Disposed before the second game starts, so the second one has only the settings file
            // to learn the purchase from.
            using (var first = new TestGame(file).WithMainScene())
            {
                first.Step();
                KnifeManager.instance!.BuyNewKnife(4, 1);
                first.Step();
            }
            heard.Clear();
            game = new TestGame(file).WithMainScene();
            game.Step(2);
            // After a restart the stored knife is announced as both old and new, since nothing was
            // in use before it in this run. The first game's entries were cleared above.
            Assert.Equal(new[] { "changed Dragon 4 4 1 1" }, heard);
            Assert.True(Knives.GetEpicKnifeValues()[4]);
            Assert.True(Knives.GetKnifeValues()[0]);
            Assert.Equal("Dragon", ShownModel());
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
    }
}
