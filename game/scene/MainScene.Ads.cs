/*
 * Builds the advertising side of the scene: the manager objects with the house ad network, and the
 * banner, full-screen card and rewarded video drawn above the game. BuildAds comes first and
 * returns the network; BuildAdViews then needs it, because it stores the three views in it. Each
 * view's builder puts the controlling component on an outer object, fills in its fields and
 * switches off a child view, so the component's own object stays active while nothing is seen.
 * AdTag, CloseButton and FullScreenView make the pieces that more than one of these builders uses.
 */
using System.Numerics;
using Chopline.Engine;
using static Chopline.Game.SceneUI;

namespace Chopline.Game;

/// <summary>The advertisements and the game's telemetry: the house ad network with its views, the ad manager, the telemetry facade.</summary>
public static partial class MainScene
{
    /// <summary>
    /// Real seconds after an ad was shown, and after launch, before an interstitial may be shown. A level
    /// takes one to one and a half minutes, so this is one card for every two or three level ends and none
    /// in a session's first three minutes; a short run of quick fails never meets one after each.
    /// </summary>
    public const float InterstitialInterval = 180f;

    /// <summary>
    /// Colours both the AD badge and the video's progress bar, so a change here shows in both.
    /// </summary>
    public static readonly Rgba AdTagYellow = new(255, 206, 40);
    public static readonly Rgba VideoBackground = new(34, 22, 58);

    /// <summary>
    /// Anchor at the right edge, half way down. A negative x offset, as the banner's GET picture
    /// has, moves inwards from it.
    /// </summary>
    private static readonly Vector2 MidRight = new(1f, 0.5f);

    /// <summary>
    /// The three objects become children of managers, which must exist first. The network goes back
    /// to the caller so that BuildAdViews can store the views in it.
    /// </summary>
    private static HouseAdNetwork BuildAds(Scene scene, SceneObject managers, GameOptions options)
    {
        var telemetry = scene.CreateObject("AnalyticsManager", managers).AddComponent<AnalyticsManager>();
        telemetry.attribution = new InstallerAttribution(scene.Platform.Application.DataFolder, scene.Platform.Log);
        var network = scene.CreateObject("HouseAdNetwork", managers).AddComponent<HouseAdNetwork>();
        network.fill = options.AdFill;
        var ads = scene.CreateObject("AdManager", managers).AddComponent<AdManager>();
        // The manager holds the same network object that is returned, so the views stored in it
        // later are within the manager's reach too.
        ads.network = network;
        // The interval is taken from the options; InterstitialInterval is not read here.
        PaceInterstitials(ads, options.AdInterval);
        return network;
    }

    /// <summary>The launch counts as an ad just shown, so a new player meets no card before a full interval.</summary>
    public static void PaceInterstitials(AdManager ads, float interval)
    {
        ads.interstitialInterval = interval;
        // With the last show set to 0 and an interval of 180, the first card falls due 180 seconds
        // after launch.
        ads.lastAdShowTime = 0f;
    }

    /// <summary>The ads are drawn over every screen of the game, as a phone draws an SDK's views over the app.</summary>
    private static void BuildAdViews(Scene scene, HouseAdNetwork network, AdDestination destination, AutoPlayer? autoPlayer)
    {
        var canvas = scene.CreateObject("AdCanvas");
        // A canvas that must stay beneath the ads has to keep its order below 100.
        canvas.AddComponent<UICanvas>().sortOrder = 100;
        network.bannerStrip = BuildBannerStrip(scene, canvas);
        // The banner and the card share one destination, so a tap on either is handled in the same
        // place.
        network.bannerStrip.onCall = destination.Go;
        network.interstitialCard = BuildInterstitialCard(scene, canvas);
        network.interstitialCard.onCall = destination.Go;
        // The video gets no link to the destination: its builder wires the close button alone.
        network.videoPlayer = BuildVideoPlayer(scene, canvas);
        // The auto player is optional. When there is one, it is handed the card and the video but
        // not the banner.
        if (autoPlayer != null)
        {
            autoPlayer.interstitialCard = network.interstitialCard;
            autoPlayer.videoPlayer = network.videoPlayer;
        }
    }

    private static HouseBannerStrip BuildBannerStrip(Scene scene, SceneObject canvas)
    {
        // The plate follows the banner's size in points times the units per point. The pictures
        // and texts on it have fixed units, so they must be placed anew if either factor changes.
        var size = new Vector2(AdSize.Banner.Width, AdSize.Banner.Height) * HouseBannerStrip.UnitsPerPoint;
        var strip = Node(scene, "BannerStrip", canvas, Bottom, Vector2.Zero, size).AddComponent<HouseBannerStrip>();
        var view = Image(scene, "Banner", strip.SceneObject, Centre, Vector2.Zero, size, SceneSprites.Panel, new Rgba(255, 252, 244));
        // The button sits on the whole plate, so a press anywhere on it calls BtnBanner.
        view.SceneObject.AddComponent<UIButton>().onClick = strip.BtnBanner;
        strip.picture = Image(scene, "Picture", view.SceneObject, Left, new Vector2(36f, 0f), new Vector2(124f, 124f), SceneSprites.KnifeIcon, Rgba.White);
        // Lets a press on the picture through to the plate's button beneath.
        strip.picture.blocksPointer = false;
        strip.headline = Text(scene, "Headline", view.SceneObject, Left, new Vector2(180f, -26f), new Vector2(560f, 64f), string.Empty, 52f, align: TextAlign.Left);
        strip.headline.color = new Rgba(60, 40, 30);
        strip.headline.outlineWidth = 0f;
        strip.headline.shadowOffset = 0f;
        strip.tagline = Text(scene, "Tagline", view.SceneObject, Left, new Vector2(180f, 32f), new Vector2(560f, 48f), string.Empty, 36f, new Rgba(120, 96, 80), TextAlign.Left);
        strip.tagline.outlineWidth = 0f;
        strip.tagline.shadowOffset = 0f;
        // GET only looks like a button: it has no click handler and lets presses through, so the
        // plate's button answers for it.
        var get = Image(scene, "Get", view.SceneObject, MidRight, new Vector2(-28f, 0f), new Vector2(180f, 96f), SceneSprites.Button, PlayGreen);
        get.blocksPointer = false;
        Text(scene, "GetLabel", get.SceneObject, Centre, Vector2.Zero, new Vector2(180f, 96f), "GET", 52f);
        AdTag(scene, view.SceneObject, new Vector2(8f, 6f));
        // Each entry holds picture, headline, tagline and target, in that order. The two texts
        // above start empty, so the wording belongs here.
        strip.promotions.Add((SceneSprites.KnifeIcon, "EPIC KNIVES", "New blades in the store", HouseAdTarget.KnifeStore));
        strip.promotions.Add((SceneSprites.FoodIcon, "18 TASTY FOODS", "Open every one of them", HouseAdTarget.FoodStore));
        strip.view = view.SceneObject;
        // Switches off the plate but not the strip's own object, so the component can still run
        // and show the plate through strip.view.
        view.SceneObject.SetActive(false);
        return strip;
    }

    /// <summary>
    /// The card's blue header and knife picture match the first design; its texts start empty, as
    /// their wording is kept in the designs.
    /// </summary>
    private static HouseInterstitialCard BuildInterstitialCard(Scene scene, SceneObject canvas)
    {
        var card = Stretched(scene, "Interstitial", canvas).AddComponent<HouseInterstitialCard>();
        var view = FullScreenView(scene, card.SceneObject, new Rgba(12, 8, 20, 215));
        var panel = Image(scene, "Card", view, Centre, Vector2.Zero, new Vector2(900f, 1400f), SceneSprites.Panel, new Rgba(255, 248, 236));
        card.header = Image(scene, "Header", panel.SceneObject, Top, Vector2.Zero, new Vector2(900f, 300f), SceneSprites.Panel, StoreBlue);
        // Clear of the AD badge in the corner on both sides; a longer title is drawn smaller to fit.
        card.title = Text(scene, "Title", panel.SceneObject, Top, new Vector2(0f, 50f), new Vector2(652f, 130f), string.Empty, 118f);
        card.subtitle = Text(scene, "Subtitle", panel.SceneObject, Top, new Vector2(0f, 180f), new Vector2(860f, 70f), string.Empty, 52f, TitleYellow);
        // Made before the picture, so it lies behind it. At 600 units against 520 it shows as a
        // rim of 40 all round.
        var glow = Image(scene, "Glow", panel.SceneObject, Centre, new Vector2(0f, -40f), new Vector2(600f, 600f), SceneSprites.Disc, new Rgba(255, 222, 120, 120));
        glow.blocksPointer = false;
        card.picture = Image(scene, "Picture", panel.SceneObject, Centre, new Vector2(0f, -40f), new Vector2(520f, 520f), SceneSprites.KnifeIcon, Rgba.White);
        card.picture.blocksPointer = false;
        card.line = Text(scene, "Line", panel.SceneObject, Centre, new Vector2(0f, 330f), new Vector2(860f, 80f), string.Empty, 60f, new Rgba(70, 50, 40));
        card.line.outlineWidth = 0f;
        card.line.shadowOffset = 0f;
        var callToAction = Image(scene, "CallToAction", panel.SceneObject, Bottom, new Vector2(0f, -70f), new Vector2(620f, 170f), SceneSprites.Button, PlayGreen);
        // Unlike the banner, the card itself is no button: a press beside the call button or the
        // close button does nothing here.
        callToAction.SceneObject.AddComponent<UIButton>().onClick = card.BtnCall;
        card.call = Text(scene, "CallLabel", callToAction.SceneObject, Centre, Vector2.Zero, new Vector2(580f, 170f), string.Empty, 72f);
        // The badge spans 24 to 108 units from the card's left edge. The title's box starts at
        // (900 - 652) / 2 = 124, which leaves 16 between them.
        AdTag(scene, panel.SceneObject, new Vector2(24f, 24f));
        // CloseButton places the disc inside the corner; the position is then overwritten. At 150
        // above the card's top and 120 tall, the disc ends 30 above the card.
        card.closeButton = CloseButton(scene, panel.SceneObject, card.BtnClose);
        // Above the card's corner, clear of its title.
        card.closeButton.GetComponent<UIRect>()!.anchoredPosition = new Vector2(0f, -150f);
        // A new design needs a title that reads well in the 652 wide box and a target that fits
        // its call: the HOLD ON! card leads back to play, the others to a store.
        card.designs.Add(new HouseCard("EPIC KNIVES", "NOW IN THE KNIFE STORE", StoreBlue, SceneSprites.KnifeIcon, "SHARPER. SHINIER. FASTER.", "CHOP IN STYLE", HouseAdTarget.KnifeStore));
        card.designs.Add(new HouseCard("TASTY FOODS", "18 TO OPEN, ONE BY ONE", StoreOrange, SceneSprites.FoodIcon, "UNLOCK THEM AS YOU PLAY", "SEE THE FOODS", HouseAdTarget.FoodStore));
        card.designs.Add(new HouseCard("HOLD ON!", "BUILD YOUR COMBO", new Rgba(150, 80, 200), SceneSprites.HandIcon, "HOLD LONGER, SCORE MORE", "PLAY AGAIN", HouseAdTarget.Play));
        card.designs.Add(new HouseCard("COINS GALORE", "EVERY LEVEL PAYS", new Rgba(230, 160, 30), SceneSprites.CoinIcon, "SAVE UP FOR NEW KNIVES", "SPEND THEM", HouseAdTarget.KnifeStore));
        card.view = view;
        view.SetActive(false);
        return card;
    }

    /// <summary>
    /// The wording and the pictures are fixed here; the player gets handles to just the parts that
    /// change while the video runs.
    /// </summary>
    private static HouseVideoPlayer BuildVideoPlayer(Scene scene, SceneObject canvas)
    {
        var player = Stretched(scene, "RewardedVideo", canvas).AddComponent<HouseVideoPlayer>();
        var view = FullScreenView(scene, player.SceneObject, VideoBackground);
        var glow = Image(scene, "Glow", view, Centre, new Vector2(0f, 60f), new Vector2(900f, 900f), SceneSprites.Disc, new Rgba(120, 80, 200, 90));
        glow.blocksPointer = false;
        Text(scene, "Title", view, Top, new Vector2(0f, 260f), new Vector2(1000f, 170f), "CHOP FASTER!", 124f, TitleYellow);
        player.foodPicture = Image(scene, "Food", view, Centre, new Vector2(0f, 260f), new Vector2(420f, 420f), SceneSprites.FoodIcon, Rgba.White).Rect;
        // The picture is placed by its bottom edge from here on, so scaling it keeps that edge
        // still and changes the height above it.
        player.foodPicture.pivot = Bottom;
        player.knifePicture = Image(scene, "Knife", view, Centre, new Vector2(0f, -170f), new Vector2(440f, 440f), SceneSprites.KnifeIcon, Rgba.White).Rect;
        Text(scene, "Tagline", view, Centre, new Vector2(0f, 420f), new Vector2(1000f, 90f), "EPIC KNIVES IN THE STORE", 64f);
        // The text is a first value; the player holds the label to count down in it.
        player.countdownText = Text(scene, "Countdown", view, Top, new Vector2(0f, 120f), new Vector2(800f, 80f), "REWARD IN 5", 60f);
        var track = Image(scene, "ProgressTrack", view, Bottom, new Vector2(0f, -140f), new Vector2(900f, 48f), SceneSprites.Bar, new Rgba(255, 255, 255, 60));
        track.blocksPointer = false;
        // A child of the track with the same size, so a fill of 1 covers the track exactly and a
        // fill of 0.5 its left or right half.
        player.progressBar = Image(scene, "ProgressBar", track.SceneObject, Centre, Vector2.Zero, new Vector2(900f, 48f), SceneSprites.Bar, AdTagYellow);
        player.progressBar.fillMethod = FillMethod.Horizontal;
        player.progressBar.fillAmount = 0f;
        player.progressBar.blocksPointer = false;
        AdTag(scene, view, new Vector2(40f, 110f));
        player.closeButton = CloseButton(scene, view, player.BtnClose);
        // Replaces the corner offset that CloseButton gave, here moving the disc further in and
        // down from the window's corner.
        player.closeButton.GetComponent<UIRect>()!.anchoredPosition = new Vector2(-40f, 100f);
        player.view = view;
        view.SetActive(false);
        return player;
    }

    /// <summary>A view over the whole window whose backdrop takes every press, so nothing of the game beneath is pressed.</summary>
    private static SceneObject FullScreenView(Scene scene, SceneObject parent, Rgba backdrop)
    {
        // The view is a child of the component's object, so a builder can hide it without
        // switching that component's object off.
        var view = Stretched(scene, "View", parent);
        view.AddComponent<UIImage>().color = backdrop;
        return view;
    }

    /// <summary>
    /// Position is measured from the parent's top left corner, so each caller chooses an offset
    /// that suits its own layout.
    /// </summary>
    private static void AdTag(Scene scene, SceneObject parent, Vector2 position)
    {
        var tag = Image(scene, "AdTag", parent, TopLeft, position, new Vector2(84f, 50f), SceneSprites.Bar, AdTagYellow);
        // Keeps the badge from swallowing a press meant for what lies beneath, such as the
        // banner's button.
        tag.blocksPointer = false;
        var label = Text(scene, "AdLabel", tag.SceneObject, Centre, Vector2.Zero, new Vector2(84f, 50f), "AD", 36f, new Rgba(60, 40, 20));
        label.outlineWidth = 0f;
        label.shadowOffset = 0f;
    }

    private static UIButton CloseButton(Scene scene, SceneObject parent, Action onClick)
    {
        // The disc keeps blocking the pointer, unlike the decorative images, because it is the
        // area that takes the press. Callers may move it afterwards through its UIRect.
        var disc = Image(scene, "CloseButton", parent, TopRight, new Vector2(-24f, 24f), new Vector2(120f, 120f), SceneSprites.Disc, new Rgba(40, 30, 40, 220));
        var button = disc.SceneObject.AddComponent<UIButton>();
        button.onClick = onClick;
        Text(scene, "X", disc.SceneObject, Centre, Vector2.Zero, new Vector2(120f, 120f), "X", 70f);
        return button;
    }
}
