/*
 * Builds the knife store and the food store as panels stretched over the canvas, each with a
 * component whose methods handle its buttons. Both start with StoreCard, which makes the shared
 * backdrop, header, coin count and video button and returns the card; slots and price buttons are
 * then placed on it by distance from its top. The builders store the images, texts and slots they
 * make in the panel component's fields. A KnifeManager must already be in the scene for the knife
 * store, and an auto player also needs the start screen's store buttons.
 */
using System.Globalization;
using System.Numerics;
using Chopline.Engine;
using static Chopline.Game.SceneUI;

namespace Chopline.Game;

/// <summary>The knife store and the food store: a card over the start screen with framed slots and priced buttons.</summary>
public static partial class MainScene
{
    private const float CardWidth = 980f;
    /// <summary>
    /// The contents sit at fixed distances from the card's top. The lowest, the epic price button
    /// at 1550 and 150 high, ends at 1700, which leaves 20 below it.
    /// </summary>
    private const float CardHeight = 1720f;
    /// <summary>
    /// Three slots and two gaps take 3 * 214 + 2 * 20 = 682 of the card's 980 width.
    /// </summary>
    private const float KnifeSlot = 214f;
    private const float KnifeGap = 20f;
    /// <summary>
    /// Three of these with gaps of 24 take 3 * 280 + 2 * 24 = 888, leaving 46 of the card free at
    /// each side.
    /// </summary>
    private static readonly Vector2 FoodSlot = new(280f, 180f);

    private const int StoreFlyingCoins = 8;

    private static readonly Rgba Cream = new(255, 248, 236);
    private static readonly Rgba Ink = new(90, 60, 40);
    private static readonly Rgba NormalFrame = new(96, 130, 176);
    private static readonly Rgba NormalInside = new(226, 236, 248);
    private static readonly Rgba EpicFrame = new(150, 80, 200);
    private static readonly Rgba EpicInside = new(58, 34, 96);
    private static readonly Rgba FoodFrame = new(214, 150, 80);
    private static readonly Rgba FoodInside = new(255, 238, 212);
    private static readonly Rgba LockedInside = new(196, 190, 184);
    private static readonly Rgba CloseRed = new(236, 80, 70);
    private static readonly Rgba InUseBlue = new(30, 140, 255);
    private static readonly Rgba VideoPurple = new(170, 90, 230);

    private static KnifePanelUI BuildKnifeStore(Scene scene, SceneObject canvas, PictureQueue pictures, AutoPlayer? autoPlayer)
    {
        var panelObject = Stretched(scene, "KnifeStorePanel", canvas);
        var panel = panelObject.AddComponent<KnifePanelUI>();
        var card = StoreCard(scene, panelObject, "KNIFE STORE", "KnifeStore", StoreBlue, panel.BtnCloseKnifeStorePanel, panel.BtnWatchRewardedAdForCoins, out var coins);
        panel.txtCoin = coins;
        panel.greyButton = StoreSprites.GreyButton;
        panel.blueButton = StoreSprites.BlueButton;

        // The knives come from the first KnifeManager found among the scene's objects. First
        // throws when there is none, so that object has to be created before this store.
        var collection = scene.Objects.Select(o => o.GetComponent<KnifeManager>()).First(c => c != null)!;
        SectionLabel(scene, card, "NormalLabel", 316f, "KNIVES");
        // Rows are 234 apart, so two rows from 384 end at 832, just above the price button at 850.
        // A seventh knife would start a third row and run into that button.
        panel.knifeButtons = KnifeSlots(scene, card, pictures, collection.knifesPrefabs, 384f, epic: false, panel.BtnChangeKnife);
        panel.btnBuyKnifeWithCoin = PriceButton(scene, card, "BuyKnifeButton", 850f, "RANDOM", KnifePanelUI.KnifePrice, panel.BtnBuyRandomKnifeWithCoins);
        SectionLabel(scene, card, "EpicLabel", 1014f, "EPIC KNIVES");
        // The same fit holds here: two rows from 1084 end at 1532, and the button below begins at
        // 1550.
        panel.epicKnifeButtons = KnifeSlots(scene, card, pictures, collection.epicKnifesPrefabs, 1084f, epic: true, panel.BtnChangeEpicKnife);
        panel.btnBuyEpicKnifeWithCoin = PriceButton(scene, card, "BuyEpicKnifeButton", 1550f, "RANDOM", KnifePanelUI.EpicKnifePrice, panel.BtnBuyRandomEpicKnifeWithCoins);
        // The start screen's button is looked up only for an auto player; without one, the canvas
        // need not hold it yet.
        if (autoPlayer != null)
        {
            autoPlayer.storeVisits.knifeStore = panel;
            autoPlayer.storeVisits.knifeStoreButton = StartScreenButton(canvas, "KnifeStoreButton");
        }
        return panel;
    }

    private static FoodPanelUI BuildFoodStore(Scene scene, SceneObject canvas, PictureQueue pictures, AutoPlayer? autoPlayer)
    {
        var panelObject = Stretched(scene, "FoodStorePanel", canvas);
        var panel = panelObject.AddComponent<FoodPanelUI>();
        var card = StoreCard(scene, panelObject, "FOOD STORE", "FoodStore", StoreOrange, panel.BtnCloseFoodStore, panel.BtnGetCoinWithRewardedAd, out var coins);
        panel.coinsText = coins;
        panel.greyButton = StoreSprites.GreyButton;
        panel.greenButton = StoreSprites.GreenButton;

        const int Columns = 3;
        var foods = Foods.Value;
        // The slots keep the order of Foods.Value, so an index means the same food in both arrays.
        panel.foodImages = new FoodPanelVeggie[foods.Length];
        for (var i = 0; i < foods.Length; i++)
        {
            // Columns are centred on the card and rows are 196 apart: food 4 is in column 1, row
            // 1, at x = 0 and y = 318 + 196 = 514. Six rows end at 1478, above the price button at
            // 1520; a seventh would cover it.
            var position = new Vector2((i % Columns - 1) * (FoodSlot.X + 24f), 318f + i / Columns * (FoodSlot.Y + 16f));
            panel.foodImages[i] = FoodSlotOf(scene, card, i, StorePictures.Of(pictures, foods[i].Food, StorePictures.Food), position);
        }
        panel.btnBuyFruitWithCoin = PriceButton(scene, card, "BuyFoodButton", 1520f, "NEXT FOOD", FoodPanelUI.FoodPrice, panel.BtnBuyFruitWithCoin);
        if (autoPlayer != null)
        {
            autoPlayer.storeVisits.foodStore = panel;
            autoPlayer.storeVisits.foodStoreButton = StartScreenButton(canvas, "FoodStoreButton");
        }
        return panel;
    }

    /// <summary>
    /// The null-forgiving marks check nothing at run time, so StartPanel and the named button must
    /// be on the canvas before a store is built for an auto player.
    /// </summary>
    private static UIButton StartScreenButton(SceneObject canvas, string name) =>
        canvas.Transform.Find("StartPanel")!.Find(name)!.SceneObject.GetComponent<UIButton>()!;

    /// <summary>
    /// The dimmed backdrop, the card with its coloured header, title and close button, the coin count and the coin video.
    /// The card slides in; the store's screenshot is taken once it is in place.
    /// </summary>
    private static SceneObject StoreCard(Scene scene, SceneObject panelObject, string title, string screenshot, Rgba colour, Action close, Action watchVideo, out UIText coins)
    {
        // The backdrop takes every press that misses the card, so nothing beneath is pressed.
        Stretched(scene, "Backdrop", panelObject).AddComponent<UIImage>().color = Dim;
        // Pinned near the top: the banner advertisement takes the bottom of the window.
        var card = Image(scene, "Card", panelObject, Top, new Vector2(0f, 28f), new Vector2(CardWidth, CardHeight), SceneSprites.Panel, Cream).SceneObject;
        card.AddComponent<UISlideIn>().screenshotLabel = screenshot;
        Image(scene, "Header", card, Top, Vector2.Zero, new Vector2(CardWidth, 190f), SceneSprites.Panel, colour);
        // The close button sits inside the header's corner, so the window's top never cuts it; the title keeps clear of it.
        Text(scene, "Title", card, Top, new Vector2(0f, 24f), new Vector2(560f, 140f), title, 96f);
        Button(scene, "CloseButton", card, TopRight, new Vector2(-24f, 24f), new Vector2(140f, 140f), CloseRed, "X", 84f, close);

        var pill = Image(scene, "Coins", card, Top, new Vector2(-200f, 216f), new Vector2(330f, 92f), SceneSprites.Bar, new Rgba(70, 44, 26, 200));
        var icon = Image(scene, "CoinIcon", pill.SceneObject, Left, new Vector2(-14f, 0f), new Vector2(108f, 108f), SceneSprites.CoinIcon, Rgba.White);
        // The text starts at "0" and leaves through the out parameter, so each store's panel
        // component holds its own coin count.
        coins = Text(scene, "CoinText", pill.SceneObject, Centre, new Vector2(36f, 0f), new Vector2(220f, 92f), "0", 64f);

        // The button gets an empty label because its face is filled below with a play sign, the
        // reward and a coin. It spans 20 to 380 right of the card's middle, clear of the coin
        // pill, which ends 35 left of it.
        var video = Button(scene, "VideoButton", card, Top, new Vector2(200f, 204f), new Vector2(360f, 116f), VideoPurple, string.Empty, 0f, watchVideo);
        var face = FaceOf(video);
        Image(scene, "Play", face, Left, new Vector2(22f, 0f), new Vector2(76f, 76f), StoreSprites.Play, Rgba.White).blocksPointer = false;
        // The figure is read from RewardedCoins.Reward, so the button follows a change of that
        // constant without an edit here.
        var reward = Text(scene, "Reward", face, Left, new Vector2(108f, 0f), new Vector2(160f, 100f), "+" + RewardedCoins.Reward.ToString(CultureInfo.InvariantCulture), 60f, align: TextAlign.Left);
        reward.shadowOffset = 0f;
        reward.outlineColor = VideoPurple.Scaled(0.45f).WithAlpha(220);
        Image(scene, "CoinIcon", face, Left, new Vector2(262f, 0f), new Vector2(76f, 76f), SceneSprites.CoinIcon, Rgba.White).blocksPointer = false;
        BuildCoinBurst(scene, panelObject, card, icon.Rect);
        return card;
    }

    /// <summary>The video's coins, at rest hidden in the middle of the video button, flying to the coin icon.</summary>
    private static void BuildCoinBurst(Scene scene, SceneObject panelObject, SceneObject card, UIRect icon)
    {
        // The height comes from the video button: its top at 204 plus half its 116 height is 262,
        // and x is the same 200. Move the two together, or the coins will start beside the button.
        var start = Node(scene, "CoinBurstStart", card, Top, new Vector2(200f, 262f), new Vector2(10f, 10f)).GetComponent<UIRect>()!;
        var burst = panelObject.AddComponent<StoreCoinBurst>();
        burst.start = start;
        burst.target = icon;
        burst.coins = FlyingCoinPictures(scene, start, StoreFlyingCoins, 90f);
    }

    private static void SectionLabel(Scene scene, SceneObject card, string name, float top, string text)
    {
        var label = Text(scene, name, card, Top, new Vector2(0f, top), new Vector2(900f, 64f), text, 56f, Ink);
        // Outline and shadow are switched off, leaving plain ink letters on the cream card.
        label.outlineWidth = 0f;
        label.shadowOffset = 0f;
    }

    /// <summary>A three-column grid of knife slots, each bound to choosing its knife.</summary>
    private static KnifeBuyButton[] KnifeSlots(Scene scene, SceneObject card, PictureQueue pictures, Template[] knives, float top, bool epic, Action<int> choose)
    {
        const int Columns = 3;
        var slots = new KnifeBuyButton[knives.Length];
        for (var i = 0; i < knives.Length; i++)
        {
            // Each handler needs its own copy: a for loop has a single i shared by all its
            // lambdas, so capturing it would make every slot choose knives.Length, one past the
            // last knife.
            var index = i;
            // The integer division comes before the multiplication and gives the row. Slot 5 is in
            // column 2, row 1, so it lands at x = 234 and y = top + 234.
            var position = new Vector2((i % Columns - 1) * (KnifeSlot + KnifeGap), top + i / Columns * (KnifeSlot + KnifeGap));
            var frame = Image(scene, (epic ? "EpicSlot" : "Slot") + i.ToString(CultureInfo.InvariantCulture), card, Top, position, new Vector2(KnifeSlot), SceneSprites.Panel, epic ? EpicFrame : NormalFrame);
            // The button is on the frame, and the Inset images laid over it let presses through,
            // so they do not take the slot's presses.
            frame.SceneObject.AddComponent<UIButton>().onClick = () => choose(index);
            var inside = Inset(scene, frame.SceneObject, "Inside", 9f, SceneSprites.Panel, epic ? EpicInside : NormalInside);

            // Glow and picture share this parent, so the slot component can handle them as one
            // object, knifeImage.
            var picture = Stretched(scene, "Knife", inside.SceneObject);
            if (epic)
            {
                Inset(scene, picture, "Glow", -10f, StoreSprites.Glow, new Rgba(255, 200, 255, 120));
            }
            // One sprite serves both the image in the slot and the component's knifeSprite, so the
            // queue is asked once per knife.
            var sprite = StorePictures.Of(pictures, knives[i], StorePictures.Knife);
            Inset(scene, picture, "Picture", 6f, sprite, Rgba.White);

            var unknown = Stretched(scene, "QuestionMark", inside.SceneObject);
            Inset(scene, unknown, "Locked", 0f, SceneSprites.Panel, epic ? EpicInside.Scaled(0.7f) : LockedInside);
            Text(scene, "Mark", unknown, Centre, new Vector2(0f, 4f), new Vector2(KnifeSlot, KnifeSlot), "?", 150f, epic ? new Rgba(210, 170, 255) : Rgba.White);

            // The border reaches 14 beyond the frame, less than the gap of 20, so it does not
            // touch the neighbouring slot's frame.
            var border = Inset(scene, frame.SceneObject, "BlueBorder", -14f, StoreSprites.Outline, InUseBlue);
            slots[i] = frame.SceneObject.AddComponent<KnifeBuyButton>();
            slots[i].knifeImage = picture;
            slots[i].knifeSprite = sprite;
            slots[i].questionMarkImage = unknown;
            slots[i].blueBorder = border.SceneObject;
        }
        return slots;
    }

    /// <summary>One food: its picture when owned; the picture over a level bar with its count while in progress; else a question mark.</summary>
    private static FoodPanelVeggie FoodSlotOf(Scene scene, SceneObject card, int index, Sprite picture, Vector2 position)
    {
        // All three looks are built for each food and handed to FoodPanelVeggie at the end; none
        // of them is shown or hidden here.
        var frame = Image(scene, $"Food{index}", card, Top, position, FoodSlot, SceneSprites.Panel, FoodFrame);
        var inside = Inset(scene, frame.SceneObject, "Inside", 8f, SceneSprites.Panel, FoodInside).SceneObject;
        // This image and ReadyToBuy are made without a sprite. The food's picture goes to the
        // component as foodSprite instead.
        var owned = Inset(scene, inside, "Owned", 6f, null, Rgba.White);

        var progress = Stretched(scene, "LevelBar", inside);
        var ready = Image(scene, "ReadyToBuy", progress, Top, new Vector2(0f, 2f), new Vector2(180f, 112f), null, new Rgba(255, 255, 255, 210));
        // The track is ten levels wide plus 12, which leaves 6 at each end of a full bar.
        var track = Image(scene, "Track", progress, Bottom, new Vector2(0f, -10f), new Vector2(FoodPanelVeggie.BarWidthPerLevel * 10f + 12f, 44f), SceneSprites.Bar, new Rgba(70, 44, 26, 200));
        // The fill starts 6 from the track's left edge with no width, so it is empty until it is
        // widened by BarWidthPerLevel for each level. Its height of 32 leaves the same 6 above and
        // below inside the 44 high track.
        var fill = Image(scene, "Fill", track.SceneObject, Left, new Vector2(6f, 0f), new Vector2(0f, 32f), SceneSprites.Bar, new Rgba(120, 220, 70));
        var count = Text(scene, "LevelText", track.SceneObject, Centre, Vector2.Zero, new Vector2(200f, 44f), "0/10", 36f);

        var unknown = Stretched(scene, "QuestionMark", inside);
        Inset(scene, unknown, "Locked", 0f, SceneSprites.Panel, LockedInside);
        Text(scene, "Mark", unknown, Centre, new Vector2(0f, 4f), FoodSlot, "?", 130f);

        var veggie = frame.SceneObject.AddComponent<FoodPanelVeggie>();
        veggie.foodSprite = picture;
        veggie.ownedImage = owned;
        veggie.levelBarObject = progress;
        veggie.readyToBuyImage = ready;
        veggie.fillBarImage = fill;
        veggie.levelText = count;
        veggie.questionMark = unknown;
        return veggie;
    }

    /// <summary>A priced button whose whole raised look is one sprite, swapped between affordable and not.</summary>
    private static UIImage PriceButton(Scene scene, SceneObject card, string name, float top, string label, int price, Action onClick)
    {
        var size = new Vector2(700f, 150f);
        var image = Image(scene, name, card, Top, new Vector2(0f, top), size, StoreSprites.BlueButton, Rgba.White);
        image.SceneObject.AddComponent<UIButton>().onClick = onClick;
        // The sprite's bottom lip is left out of the face, so the label, coin and price are
        // centred on the raised part and not on the whole 150 height.
        var face = Node(scene, "Face", image.SceneObject, Top, Vector2.Zero, new Vector2(size.X, size.Y - StoreSprites.Lip));
        // The three parts follow one another from the left: the label ends at 410, the coin runs
        // from 432 to 516 and the price from 524 to 684, within the button's 700. A longer label
        // or price has to fit its own box.
        var text = Text(scene, "Label", face, Left, new Vector2(40f, 0f), new Vector2(370f, 120f), label, 56f, align: TextAlign.Left);
        text.shadowOffset = 0f;
        Image(scene, "CoinIcon", face, Left, new Vector2(432f, 0f), new Vector2(84f, 84f), SceneSprites.CoinIcon, Rgba.White);
        var amount = Text(scene, "Price", face, Left, new Vector2(524f, 0f), new Vector2(160f, 120f), price.ToString(CultureInfo.InvariantCulture), 64f, align: TextAlign.Left);
        amount.shadowOffset = 0f;
        // The caller gets the image and not the button, because the panel changes the look by
        // changing this image's sprite.
        return image;
    }

    /// <summary>An image covering its parent but for a margin on every side (a negative margin reaches beyond it).</summary>
    private static UIImage Inset(Scene scene, SceneObject parent, string name, float margin, Sprite? sprite, Rgba color)
    {
        var node = scene.CreateObject(name, parent);
        // The margin is taken off on both sides: 9 inside a 214 knife slot leaves 196, while -14
        // gives 242.
        node.AddComponent<UIRect>().Fill(margin);
        var image = node.AddComponent<UIImage>();
        image.sprite = sprite;
        image.color = color;
        image.blocksPointer = false;
        return image;
    }
}
