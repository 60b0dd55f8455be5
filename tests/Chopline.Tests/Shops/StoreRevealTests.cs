/*
 * Buys knives and food through the store screens and checks what the ItemReveal then shows. Each
 * test sets the stored coins, clicks its way to a buy button and calls PicturesRevealed, which
 * steps the game until the reveals are over and returns their sprites in order. Captions then
 * reads the log, which gives a second count of the same reveals. Reveal looks the component up in
 * the current scene, so screen must be assigned before it is used.
 */
using Chopline.Engine;
using Chopline.Game;
using Xunit;

namespace Chopline.Tests.Shops;

/// <summary>Every knife or food bought in a store is revealed once, with its own picture.</summary>
[Collection(SceneCollection.Name)]
public sealed class StoreRevealTests : IDisposable
{
    private const string KnifeCard = "KnifeStorePanel/Card";
    private const string FoodCard = "FoodStorePanel/Card";

    /// <summary>
    /// Assigned by each test, since the stored values differ, and left null if the test fails
    /// before that; Dispose allows for it.
    /// </summary>
    private StoreScreen? screen;

    private StoreScreen Screen => screen!;

    private ItemReveal Reveal => Screen.Game.Scene.FindComponent<ItemReveal>()!;

    public void Dispose() => screen?.Dispose();

    /// <summary>Steps until every reveal asked for has played, noting the picture of each in turn.</summary>
    private List<Sprite?> PicturesRevealed()
    {
        var pictures = new List<Sprite?>();
        var wasShowing = false;
        // Runs at least 200 frames, so a reveal that starts late is still caught, then goes on
        // only while one is showing, up to 2000 frames.
        for (var frame = 0; frame < 2000 && (Reveal.IsShowing || frame < 200); frame++)
        {
            // A reveal counts when showing begins, or when the sprite changes with no gap between
            // two reveals. On the first showing wasShowing is false, so pictures[^1] is not read
            // while the list is empty.
            if (Reveal.IsShowing && (!wasShowing || pictures[^1] != Reveal.picture.sprite))
            {
                pictures.Add(Reveal.picture.sprite);
            }
            wasShowing = Reveal.IsShowing;
            Screen.Game.Step();
        }
        Assert.False(Reveal.IsShowing, "a reveal never ended");
        return pictures;
    }

    private string[] Captions() => Screen.Game.Messages.Where(m => m.StartsWith("reveal: ", StringComparison.Ordinal)).ToArray();

    [Theory]
    [InlineData("BuyKnifeButton", 500, "reveal: NEW KNIFE!")]
    [InlineData("BuyEpicKnifeButton", 1500, "reveal: NEW EPIC KNIFE!")]
    public void ARandomKnifeIsRevealedOnceWhenItsHopsEndWithTheKnifeBought(string button, int coins, string caption)
    {
        screen = new StoreScreen(stored: ("coins", coins));
        Screen.Click("StartPanel/KnifeStoreButton");
        Screen.Click($"{KnifeCard}/{button}");
        // The purchase is made but the pick is still hopping between slots, so nothing may be
        // revealed yet.
        Assert.False(Reveal.IsShowing);
        var pictures = PicturesRevealed();
        var knives = KnifeManager.instance!;
        var store = Screen.Find("KnifeStorePanel").GetComponent<KnifePanelUI>()!;
        // The bought knife is random, so the expected sprite comes from the knife now in use: its
        // type chooses the button array and its index the slot.
        var slots = knives.usingKnifeType == KnifeManager.EpicType ? store.epicKnifeButtons : store.knifeButtons;
        Assert.Equal(new[] { slots[knives.usingKnifeIndex].knifeSprite }, pictures);
        // Two null sprites would pass the comparison above, so the picture must also exist.
        Assert.NotNull(pictures[0]);
        Assert.Equal(new[] { caption }, Captions());
    }

    [Fact]
    public void APickCutOffByClosingTheStoreIsRevealedOnceAtTheClose()
    {
        screen = new StoreScreen(stored: ("coins", 500));
        Screen.Click("StartPanel/KnifeStoreButton");
        Screen.Click($"{KnifeCard}/BuyKnifeButton");
        // Thirty frames in, the pick is still running, so the close has to finish it.
        Screen.Game.Step(30);
        Screen.Click($"{KnifeCard}/CloseButton");
        Assert.True(Reveal.IsShowing);
        // Stepping on after the close shows that the interrupted pick does not reveal its knife a
        // second time.
        Assert.Single(PicturesRevealed());
        Assert.Single(Captions());
    }

    [Fact]
    public void ATapWithoutTheCoinsRevealsNothing()
    {
        // One coin short of the 500 that buys a knife in the tests above; the same 499 must not
        // buy food either.
        screen = new StoreScreen(stored: ("coins", 499));
        Screen.Click("StartPanel/KnifeStoreButton");
        Screen.Click($"{KnifeCard}/BuyKnifeButton");
        Screen.Click($"{KnifeCard}/CloseButton");
        Screen.Click("StartPanel/FoodStoreButton");
        Screen.Click($"{FoodCard}/BuyFoodButton");
        Assert.Empty(PicturesRevealed());
        Assert.Empty(Captions());
    }

    /// <summary>Buying at 85 jumps to 120 and opens four foods at once: each is revealed, in opening order.</summary>
    [Theory]
    [InlineData(34, new[] { 3 })]
    [InlineData(85, new[] { 8, 9, 10, 11 })]
    public void EveryFoodAPurchaseOpensIsRevealedOnceInOrder(int foodLevel, int[] opened)
    {
        screen = new StoreScreen(stored: new[] { ("coins", 500), ("foodLevel", foodLevel) });
        Screen.Click("StartPanel/FoodStoreButton");
        Screen.Click($"{FoodCard}/BuyFoodButton");
        var store = Screen.Find("FoodStorePanel").GetComponent<FoodPanelUI>()!;
        Assert.Equal(opened.Select(i => store.foodImages[i].foodSprite), PicturesRevealed());
        Assert.Equal(Enumerable.Repeat("reveal: NEW FOOD!", opened.Length), Captions());
        // Shown at its own shape, not squeezed into the knives' square.
        var texture = store.foodImages[opened[^1]].foodSprite!.Texture;
        // Compares width over height of the texture and of the drawn rectangle to three decimals,
        // using the last food opened because its picture is the one still set.
        Assert.Equal((float)texture.Width / texture.Height, Reveal.picture.Rect.size.X / Reveal.picture.Rect.size.Y, 3);
    }
}
