/*
 * Builds the finish screen: the level and score at the top, the progress towards the next food,
 * the coin counter, and the two claim buttons at the bottom. BuildFinishPanel makes the panel
 * component first, since the buttons call its methods, and hands it each part it must update.
 * BuildFoodProgress and BuildTripleClaim fill in their own fields of the same panel. The flying
 * coins are made last, at rest inside the claim button, with the counter's icon as their target.
 */
using System.Numerics;
using Chopline.Engine;
using static Chopline.Game.SceneUI;

namespace Chopline.Game;

/// <summary>The finish screen over the pot scene: the level passed, its score and the best, the coins and the claim.</summary>
public static partial class MainScene
{
    /// <summary>
    /// Sets how many coin pictures are made, not how many coins are paid; that is
    /// FinishPanelUI.ClaimedCoins.
    /// </summary>
    public const int FlyingCoins = 10;

    private static FinishPanelUI BuildFinishPanel(Scene scene, SceneObject canvas)
    {
        // BuildPops looks this object up by the name FinishPanel, so the name must stay the same
        // there and here.
        var panelObject = Stretched(scene, "FinishPanel", canvas);
        var panel = panelObject.AddComponent<FinishPanelUI>();
        TopShade(scene, panelObject, 760f);

        // The level was counted up at the win, so the one just passed is one less.
        var level = Text(scene, "LevelText", panelObject, Top, new Vector2(0f, 150f), new Vector2(1000f, 130f), "LEVEL 1", 120f, TitleYellow);
        // The number comes from a function, not a fixed value. A manager at level 8 gives LEVEL 7;
        // with no manager the fallback 2 gives LEVEL 1.
        level.SceneObject.AddComponent<NumberLabel>().Show("LEVEL ", () => (LevelManager.instance?.level ?? 2) - 1);
        Text(scene, "CompleteText", panelObject, Top, new Vector2(0f, 280f), new Vector2(1000f, 120f), "COMPLETE!", 104f);
        panel.scoreText = Text(scene, "ScoreText", panelObject, Top, new Vector2(0f, 420f), new Vector2(1000f, 170f), "0", 150f);
        panel.highScoreText = Text(scene, "HighScoreText", panelObject, Top, new Vector2(0f, 590f), new Vector2(1000f, 80f), HighScore.Prefix + "0", 60f, TitleYellow);
        // Shares the best score's top of 590, so the two labels overlap and are meant to take
        // turns.
        panel.newBest = NewBestText(scene, panelObject, 590f, 76f);

        BuildFoodProgress(scene, panelObject, panel);

        var pill = Image(scene, "Coins", panelObject, TopRight, new Vector2(-36f, 36f), new Vector2(300f, 96f), SceneSprites.Bar, new Rgba(40, 24, 14, 150));
        pill.blocksPointer = false;
        // At 112 units on a pill of 96, the coin stands out by 8 above and below, and the offset
        // moves it 8 past the left end.
        var icon = Image(scene, "CoinIcon", pill.SceneObject, Left, new Vector2(-8f, 0f), new Vector2(112f, 112f), SceneSprites.CoinIcon, Rgba.White);
        icon.blocksPointer = false;
        panel.coinsText = Text(scene, "CoinText", pill.SceneObject, Centre, new Vector2(36f, 0f), new Vector2(200f, 96f), "0", 64f);
        // The coins aim at the icon, not at the pill or its number.
        panel.coinEffectTargetObject = icon.Rect;

        var claim = Button(scene, "ClaimButton", panelObject, Bottom, new Vector2(0f, -170f), new Vector2(720f, 210f), PlayGreen, string.Empty, 0f, panel.BtnClaimCoins);
        claim.SceneObject.AddComponent<UIPulse>();
        claim.SceneObject.AddComponent<MainButton>();
        var face = FaceOf(claim);
        // Label, coin and amount share the face from left to right: measured from its middle,
        // their boxes run from -320 to 80, 90 to 190 and 185 to 325.
        var label = Text(scene, "Label", face, Centre, new Vector2(-120f, 0f), new Vector2(400f, 150f), "CLAIM", 100f);
        label.shadowOffset = 0f;
        label.outlineColor = PlayGreen.Scaled(0.45f).WithAlpha(220);
        var reward = Image(scene, "RewardIcon", face, Centre, new Vector2(140f, 0f), new Vector2(100f, 100f), SceneSprites.CoinIcon, Rgba.White);
        reward.blocksPointer = false;
        // Reads the amount from the panel's constant, so the caption follows when the reward
        // changes.
        var amount = Text(scene, "RewardText", face, Centre, new Vector2(255f, 0f), new Vector2(140f, 110f), "+" + FinishPanelUI.ClaimedCoins, 70f);
        amount.shadowOffset = 0f;
        amount.outlineColor = label.outlineColor;

        BuildTripleClaim(scene, panelObject, panel);

        // The coins burst out of the claim button and fly to the counter; at rest they hide in the button's middle.
        var start = Node(scene, "CoinEffectStart", panelObject, Bottom, new Vector2(0f, -275f), new Vector2(10f, 10f)).GetComponent<UIRect>()!;
        // The claim button's middle is 170 + 210 / 2 = 275 above the bottom, which is where this
        // rectangle stands. Moving or resizing the button means moving the rectangle too.
        panel.coineffectStartObject = start;
        panel.coinEffectObjects = FlyingCoinPictures(scene, start, FlyingCoins, 96f);
        return panel;
    }

    /// <summary>Above the claim: a video button that claims three times the coins.</summary>
    private static void BuildTripleClaim(Scene scene, SceneObject panelObject, FinishPanelUI panel)
    {
        // Its bottom edge at 420 clears the claim button's top, 170 + 210 = 380, by 40.
        var triple = Button(scene, "TripleClaimButton", panelObject, Bottom, new Vector2(0f, -420f), new Vector2(680f, 170f), VideoPurple, string.Empty, 0f, panel.BtnClaimTripleCoins);
        var face = FaceOf(triple);
        Image(scene, "VideoMark", face, Left, new Vector2(30f, 0f), new Vector2(96f, 96f), VideoMark.Value, Rgba.White).blocksPointer = false;
        var label = Text(scene, "Label", face, Left, new Vector2(140f, 0f), new Vector2(300f, 150f), "CLAIM x" + FinishPanelUI.TripleFactor, 70f, align: TextAlign.Left);
        label.shadowOffset = 0f;
        label.outlineColor = VideoPurple.Scaled(0.45f).WithAlpha(220);
        Image(scene, "RewardIcon", face, Left, new Vector2(460f, 0f), new Vector2(72f, 72f), SceneSprites.CoinIcon, Rgba.White).blocksPointer = false;
        // Works out the product from the same constants as the plain claim: 20 coins and a factor
        // of 3, say, would read +60.
        var amount = Text(scene, "RewardText", face, Left, new Vector2(540f, 0f), new Vector2(110f, 100f), "+" + (FinishPanelUI.ClaimedCoins * FinishPanelUI.TripleFactor).ToString(System.Globalization.CultureInfo.InvariantCulture), 56f, align: TextAlign.Left);
        amount.shadowOffset = 0f;
        amount.outlineColor = label.outlineColor;
        panel.tripleButton = triple.SceneObject;
        // Starts hidden; the panel holds tripleButton to show it when the offer applies.
        triple.SceneObject.SetActive(false);
    }

    /// <summary>Coin pictures at rest: hidden in the middle of the rectangle they burst out of.</summary>
    private static UIRect[] FlyingCoinPictures(Scene scene, UIRect start, int count, float size)
    {
        // The array's length is the count, so 0 gives an empty array and a negative count throws.
        var coins = new UIRect[count];
        for (var i = 0; i < count; i++)
        {
            // A child of the start rectangle with no offset, so each coin rests at its middle and
            // moves along if the rectangle is moved.
            var coin = Image(scene, "FlyingCoin", start.SceneObject, Centre, Vector2.Zero, new Vector2(size), SceneSprites.CoinIcon, Rgba.White);
            coin.blocksPointer = false;
            coin.SceneObject.SetActive(false);
            coins[i] = coin.Rect;
        }
        return coins;
    }

    /// <summary>Under the best score: the next food's picture, a bar of the levels won towards it and their count out of ten.</summary>
    private static void BuildFoodProgress(Scene scene, SceneObject panelObject, FinishPanelUI panel)
    {
        var row = Node(scene, "FoodProgress", panelObject, Top, new Vector2(0f, 690f), new Vector2(760f, 110f));
        // Has no sprite yet; the panel holds the image to put the next food's picture in.
        panel.nextFoodImage = Image(scene, "NextFood", row, Left, new Vector2(0f, 0f), new Vector2(170f, 106f), null, Rgba.White);
        var track = Image(scene, "Track", row, Left, new Vector2(200f, 0f), new Vector2(560f, 56f), SceneSprites.Bar, new Rgba(40, 24, 14, 170));
        // As wide as its track, so the fill amount is the share of levels won: 7 out of 10 is 0.7,
        // or 392 of the 560 units.
        var fill = Image(scene, "Fill", track.SceneObject, Left, new Vector2(0f, 0f), new Vector2(560f, 56f), SceneSprites.Bar, PlayGreen);
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        panel.foodProgressBar = fill;
        // Made after the fill, so the count stays readable on top of the bar.
        panel.foodProgressText = Text(scene, "Count", track.SceneObject, Centre, Vector2.Zero, new Vector2(560f, 56f), "0/10", 48f);
        // The row is for show, so none of its parts may catch a press.
        foreach (var graphic in new UIGraphic[] { panel.nextFoodImage, track, fill, panel.foodProgressText })
        {
            graphic.blocksPointer = false;
        }
    }
}
