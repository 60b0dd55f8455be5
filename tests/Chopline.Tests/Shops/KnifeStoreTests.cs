/*
 * Checks the knife store from the player's side: pictures, question marks, the border, the buy
 * buttons and the random pick. A purchase is settled and saved at the tap, while the border hops
 * on for show and the bought knife is put in use only when the hops end or are cut short. Tests
 * call Open, or build a StoreScreen on a settings file, before using Screen or Store. They then
 * click, step frames and compare the panel with KnifeManager, CoinManager and the stored settings.
 */
using System.Globalization;
using Chopline.Engine;
using Chopline.Game;
using Xunit;

namespace Chopline.Tests.Shops;

[Collection(SceneCollection.Name)]
public sealed class KnifeStoreTests : IDisposable
{
    private const string Card = "KnifeStorePanel/Card";
    /// <summary>
    /// Frames between two hops of the border. Seven hops of 12 frames make a pick last 84 frames,
    /// and the stepping below depends on that.
    /// </summary>
    private const int HopFrames = 12;
    private const int NormalKnives = 6;

    private StoreScreen? screen;

    private StoreScreen Screen => screen!;

    private static KnifeManager Knives => KnifeManager.instance!;

    private KnifePanelUI Store => Screen.Find("KnifeStorePanel").GetComponent<KnifePanelUI>()!;

    /// <summary>
    /// Counts from the start of the game, so tests take a reading beforehand and compare the
    /// difference.
    /// </summary>
    private int Chops => Screen.Game.Log.Count("chop");

    public void Dispose() => screen?.Dispose();

    /// <summary>
    /// The stored values must be given here because they have to be in place before the store is
    /// opened; the click then leaves the panel showing.
    /// </summary>
    private void Open(string[]? options = null, params (string Key, int Value)[] stored)
    {
        screen = new StoreScreen(options: options, stored: stored);
        Screen.Click("StartPanel/KnifeStoreButton");
    }

    private void Open(params (string Key, int Value)[] stored) => Open(null, stored);

    /// <summary>One letter per slot: K its picture, ? its question mark; a * after the slot with the border.</summary>
    private static string Row(KnifeBuyButton[] row) =>
        string.Concat(row.Select(s => (s.knifeImage!.ActiveSelf ? "K" : "?") + (s.blueBorder!.ActiveSelf ? "*" : "")));

    /// <summary>
    /// The normal row comes before the bar and the epic row after it: "K*?????|??????" is a new
    /// player, with knife 0 owned and in use.
    /// </summary>
    private string Rows() => Row(Store.knifeButtons) + "|" + Row(Store.epicKnifeButtons);

    /// <summary>
    /// Compares with the store's own grey sprite, so it tells how the button looks and not whether
    /// a tap on it would work.
    /// </summary>
    private bool Grey(string button) => Screen.Find($"{Card}/{button}").GetComponent<UIImage>()!.sprite == Store.greyButton;

    /// <summary>Where the border is: "n2" for normal knife 2, "e0" for epic knife 0; every bordered slot.</summary>
    private string[] Bordered() =>
        Store.knifeButtons.Select((s, i) => (s, $"n{i}")).Concat(Store.epicKnifeButtons.Select((s, i) => (s, $"e{i}")))
            .Where(x => x.s.blueBorder!.ActiveSelf)
            .Select(x => x.Item2)
            .ToArray();

    /// <summary>Runs a pick to its end, noting where the border stood at each hop.</summary>
    private List<string> HopsUntilBought()
    {
        // The first hop came with the tap; the others are looked at halfway between two hops.
        var hops = new List<string> { string.Join(",", Bordered()) };
        // Six frames put the samples midway between hops, where a frame more or less does not
        // change the reading. With the steps that follow this makes 6 + 6 * 12 + 12 = 90 frames,
        // just past the 84 the pick takes.
        Screen.Game.Step(HopFrames / 2);
        for (var hop = 1; hop < KnifePanelUI.PickHops; hop++)
        {
            Screen.Game.Step(HopFrames);
            hops.Add(string.Join(",", Bordered()));
        }
        // Carries the pick past its end, so the caller finds the knife in use. Without it the last
        // sample would be the final state seen, with the pick still running.
        Screen.Game.Step(HopFrames);
        return hops;
    }

    [Fact]
    public void OpeningShowsOwnedKnivesAsPicturesTheRestAsQuestionMarksAndTheBorderOnTheKnifeInUse()
    {
        Open(("knife3", 1), ("usingknifeindex", 3), ("coins", 20));
        Assert.True(Screen.Shown("KnifeStorePanel"));
        // Knife 0 is owned without being stored, knife 3 is owned and in use, and the 20 coins are
        // too few for any purchase.
        Assert.Equal("K??K*??|??????", Rows());
        Assert.True(Screen.Shown($"{Card}/BuyKnifeButton"));
        Assert.True(Screen.Shown($"{Card}/BuyEpicKnifeButton"));
        Assert.Equal("20", Screen.Text($"{Card}/Coins/CoinText"));
        Assert.True(Grey("BuyKnifeButton"));
    }

    /// <summary>
    /// The two amounts lie on either side of the normal price of 500, so the second also shows that
    /// having exactly the price is enough.
    /// </summary>
    [Theory]
    [InlineData(499, false)]
    [InlineData(500, true)]
    public void ANormalPickNeedsItsPriceTakesItAtOnceAndBuysWhereTheBorderStopsAfterSevenHops(int coins, bool buys)
    {
        Open(("knife2", 1), ("coins", coins));
        Assert.Equal(!buys, Grey("BuyKnifeButton"));
        Screen.Click($"{Card}/BuyKnifeButton");
        Assert.Equal(buys ? "0" : "499", Screen.Text($"{Card}/Coins/CoinText"));
        // Both buttons are grey in either case: 499 coins buy nothing, and after a purchase the
        // coins are at 0.
        Assert.True(Grey("BuyKnifeButton"));
        Assert.True(Grey("BuyEpicKnifeButton"));
        // Read after the tap, so the click of the first hop is left out and six of the seven
        // remain to be counted.
        var chopsBefore = Chops;
        var hops = HopsUntilBought();
        if (!buys)
        {
            Assert.Equal("K*?K???|??????", Rows());
            Assert.Equal(0, Chops - chopsBefore);
            Assert.Equal(499, CoinManager.instance!.GetCoins());
            return;
        }
        // The first hop and its click came with the tap; every hop stands on one knife not owned before.
        Assert.All(hops, h => Assert.Matches("^n[13-5]$", h));
        Assert.Equal(KnifePanelUI.PickHops - 1, Chops - chopsBefore);
        // Drops the row letter from the last stop, so "n4" gives 4. The knife is random, and the
        // test learns it from the border.
        var bought = int.Parse(hops[^1][1..], CultureInfo.InvariantCulture);
        Assert.True(Knives.GetKnifeValues()[bought]);
        Assert.Equal((0, bought), (Knives.usingKnifeType, Knives.usingKnifeIndex));
        Assert.Equal(new[] { $"n{bought}" }, Bordered());
        // Knife 0, the stored knife 2 and the one just bought.
        Assert.Equal(3, Knives.GetKnifeValues().Count(owned => owned));
        Assert.Equal(0, CoinManager.instance!.GetCoins());
    }

    [Fact]
    public void WithOneKnifeLeftEveryHopLandsOnItAndItsPurchaseHidesTheBuyButton()
    {
        // With knife 0 owned by default, only knife 4 is left to pick. Hops may therefore repeat a
        // slot when there is no other, and the last purchase empties the row.
        Open(("knife1", 1), ("knife2", 1), ("knife3", 1), ("knife5", 1), ("coins", 700));
        Screen.Click($"{Card}/BuyKnifeButton");
        Assert.All(HopsUntilBought(), h => Assert.Equal("n4", h));
        Assert.Equal("KKKKK*K|??????", Rows());
        Assert.False(Screen.Shown($"{Card}/BuyKnifeButton"));
        Assert.True(Screen.Shown($"{Card}/BuyEpicKnifeButton"));
        Assert.Equal("200", Screen.Text($"{Card}/Coins/CoinText"));
    }

    [Fact]
    public void AnEpicPickHopsInTheEpicRowAndBuysAnEpicKnife()
    {
        // Epic knife 0 is already owned, so hops may land only on 1 to 5. The epic price is 1500,
        // which leaves 100 of the 1600 coins.
        Open(("epicknife0", 1), ("coins", 1600));
        Screen.Click($"{Card}/BuyEpicKnifeButton");
        var hops = HopsUntilBought();
        Assert.All(hops, h => Assert.Matches("^e[1-5]$", h));
        Assert.Equal((1, int.Parse(hops[^1][1..], CultureInfo.InvariantCulture)), (Knives.usingKnifeType, Knives.usingKnifeIndex));
        Assert.Equal(2, Knives.GetEpicKnifeValues().Count(owned => owned));
        Assert.Equal(100, CoinManager.instance!.GetCoins());
    }

    [Fact]
    public void WhileAPickRunsTheBuyButtonsAndTheSlotsDoNothing()
    {
        // After the first purchase 2500 coins remain, enough for either button, and slot 1 holds
        // an owned knife. Only the running pick can therefore be what stops the next three clicks.
        Open(("knife1", 1), ("coins", 3000));
        Screen.Click($"{Card}/BuyKnifeButton");
        Screen.Click($"{Card}/BuyEpicKnifeButton");
        Screen.Click($"{Card}/BuyKnifeButton");
        Screen.Click($"{Card}/Slot1");
        Assert.Equal(2500, CoinManager.instance!.GetCoins());
        Assert.Equal((0, 0), (Knives.usingKnifeType, Knives.usingKnifeIndex));
        Assert.Single(Bordered());
        HopsUntilBought();
        // Knives 0 and 1 and a single bought one: the ignored clicks were not queued up to run
        // after the pick.
        Assert.Equal(3, Knives.GetKnifeValues().Count(owned => owned));
        Assert.Equal(0, Knives.GetEpicKnifeValues().Count(owned => owned));
        // Once the pick is over the store is fully usable again.
        Screen.Click($"{Card}/Slot1");
        Assert.Equal((0, 1), (Knives.usingKnifeType, Knives.usingKnifeIndex));
    }

    [Fact]
    public void TappingAnOwnedKnifePutsItInUseAndTappingAQuestionMarkChangesNothing()
    {
        // Epic knife 4 is owned but not in use, so the first tap has something to change. Slot 3
        // is not owned, and tapping it must leave the border where it was.
        Open(("epicknife4", 1));
        Screen.Click($"{Card}/EpicSlot4");
        Assert.Equal("K?????|????K*?", Rows());
        Assert.Equal(1, Screen.Game.Platform.Settings.GetInt("usingknifetype"));
        Assert.Equal(4, Screen.Game.Platform.Settings.GetInt("usingknifeindex"));
        Screen.Click($"{Card}/Slot3");
        Assert.Equal("K?????|????K*?", Rows());
        Assert.Equal((1, 4), (Knives.usingKnifeType, Knives.usingKnifeIndex));
    }

    /// <summary>
    /// The ways a pick can be interrupted: the player closes the store, a level starts and hides
    /// it, or the game shuts down with the store still open.
    /// </summary>
    public enum CutOff
    {
        CloseButton,
        LevelStarts,
        Quit,
    }

    /// <summary>The normal knife owned in the store that a new player does not own; there must be exactly one.</summary>
    private static int BoughtNormalKnife(SettingsStore store) =>
        Enumerable.Range(1, NormalKnives - 1).Single(i => store.GetInt($"knife{i}") == 1);

    /// <summary>
    /// Opens the file with a new store, so it sees what was really saved and not values that the
    /// running game holds in memory.
    /// </summary>
    private static SettingsStore Reread(string file) => new(file, new EngineLog(toConsole: false));

    // Guards against the price being saved at the tap and the knife only when the hops end: a kill between
    // the two lost the coins. Both must be in the file after the tap's frame, while the hops still show.
    [Fact]
    public void ThePriceAndTheKnifeReachTheFileTogetherAtTheTapAndTheHopsEndOnThatKnife()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("chopline-store-").FullName, "settings.json");
        // Given a real file here, because the test is about what has reached the disk while the
        // game is still running.
        screen = new StoreScreen(file, stored: ("coins", 500));
        Screen.Click("StartPanel/KnifeStoreButton");
        Screen.Click($"{Card}/BuyKnifeButton");
        Assert.True(Store.IsPicking);
        var onDisk = Reread(file);
        // The default of -1 tells a saved balance of 0 apart from a missing key.
        Assert.Equal(0, onDisk.GetInt("coins", -1));
        var bought = BoughtNormalKnife(onDisk);
        // The player still sees the pick, not its outcome.
        Assert.Equal('?', Row(Store.knifeButtons).Replace("*", "")[bought]);
        // Owned on disk but not yet in use: that change waits for the end of the hops.
        Assert.Equal((0, 0), (Knives.usingKnifeType, Knives.usingKnifeIndex));
        var hops = HopsUntilBought();
        Assert.Equal($"n{bought}", hops[^1]);
        Assert.Equal((0, bought), (Knives.usingKnifeType, Knives.usingKnifeIndex));
        Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
    }

    /// <summary>
    /// Regression: a pick stopped by closing the store (or quitting) used to keep the coins and grant nothing.
    /// The knife bought at the tap is put in use at once.
    /// </summary>
    [Theory]
    [InlineData(CutOff.CloseButton)]
    [InlineData(CutOff.LevelStarts)]
    [InlineData(CutOff.Quit)]
    public void APickCutOffMidwayPutsTheKnifeBoughtAtTheTapInUseAtOnce(CutOff cut)
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("chopline-store-").FullName, "settings.json");
        screen = new StoreScreen(file, stored: ("coins", 500));
        Screen.Click("StartPanel/KnifeStoreButton");
        Screen.Click($"{Card}/BuyKnifeButton");
        // Read at the tap, before the cut, so the later checks show that the interruption neither
        // changed the knife nor drew another.
        var bought = BoughtNormalKnife(Screen.Game.Platform.Settings);
        // 36 of the 84 frames, so the pick is well under way and not yet over.
        Screen.Game.Step(HopFrames * 3);
        switch (cut)
        {
            case CutOff.CloseButton:
                Screen.Click($"{Card}/CloseButton");
                break;
            case CutOff.LevelStarts:
                GameManager.instance!.ChangeLevelState(GameManager.LevelState.Playing);
                break;
            case CutOff.Quit:
                Screen.Game.Host.Shutdown();
                break;
        }
        Assert.False(Store.IsPicking);
        Assert.Equal((0, bought), (Knives.usingKnifeType, Knives.usingKnifeIndex));
        // The game is ended before its file is read again and its folder deleted. Setting the
        // field to null keeps Dispose from ending it a second time.
        screen.Dispose();
        screen = null;
        var stored = Reread(file);
        Assert.Equal(bought, BoughtNormalKnife(stored));
        Assert.Equal(bought, stored.GetInt("usingknifeindex"));
        Assert.Equal(0, stored.GetInt("coins", -1));
        Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
    }

    [Fact]
    public void ReopeningAfterACutOffPickShowsTheGrantedKnifeAndNoMoreHops()
    {
        Open(("coins", 500));
        Screen.Click($"{Card}/BuyKnifeButton");
        Screen.Click($"{Card}/CloseButton");
        var chops = Chops;
        // 96 frames are more than a whole pick, so hops still running behind the closed store
        // would have added to the count.
        Screen.Game.Step(HopFrames * 8);
        Assert.Equal(chops, Chops);
        Screen.Click("StartPanel/KnifeStoreButton");
        // The two pictures are knife 0 and the granted one, and the border stands on the knife in
        // use alone.
        Assert.Equal(2, Row(Store.knifeButtons).Count(c => c == 'K'));
        Assert.Equal(new[] { $"n{Knives.usingKnifeIndex}" }, Bordered());
    }
}
