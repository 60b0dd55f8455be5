/*
 * Creates the canvas and its screens in code and wires them to the game. MainScene.Build calls
 * BuildInterface once the managers and the level world exist, then passes the AdDestination it
 * returns on to BuildAdViews. BuildInterface makes the panels first and afterwards fills in the
 * links from the start panel, the UI manager and the built-in player, since these need finished
 * objects. Creation order decides both what is drawn on top and which component subscribes first,
 * so a new screen has to be slotted in with both in mind.
 */
using System.Numerics;
using Chopline.Engine;
using static Chopline.Game.SceneUI;

namespace Chopline.Game;

/// <summary>The screens: one canvas with the six panels, the panel manager's references and the frame-time overlay.</summary>
public static partial class MainScene
{
    public static readonly Rgba PlayGreen = new(88, 204, 72);
    public static readonly Rgba StoreOrange = new(255, 150, 40);
    public static readonly Rgba StoreBlue = new(60, 160, 240);
    public static readonly Rgba TitleYellow = new(255, 222, 60);
    /// <summary>
    /// The fourth number is alpha: 170 of 255 covers about two thirds of what lies behind.
    /// </summary>
    public static readonly Rgba Dim = new(20, 12, 8, 170);

    /// <summary>
    /// The UI manager must already exist, as its panel references are assigned here. The autoPlayer
    /// is null unless automatic play is switched on, and it is passed on as null to the builders
    /// that take it.
    /// </summary>
    private static AdDestination BuildInterface(Scene scene, UIManager ui, GameOptions options, AutoPlayer? autoPlayer)
    {
        var canvasObject = scene.CreateObject("Canvas");
        canvasObject.AddComponent<UICanvas>();

        var start = BuildStartPanel(scene, canvasObject);
        var play = BuildPlayModePanel(scene, canvasObject);
        play.SceneObject.AddComponent<PlayScreenFade>();
        var pause = BuildPause(scene, canvasObject, play);
        // The floating scores are built on the play panel after the pause exists, so the pause
        // gets them by assignment instead of as an argument.
        pause.floatingScores = BuildJuice(scene, play);
        BuildStartExit(scene, canvasObject, play);
        BuildSoundButtons(scene, start.SceneObject);
        var fail = BuildFailPanel(scene, canvasObject, autoPlayer);
        var finish = BuildFinishPanel(scene, canvasObject);
        // Built last, so the stores are drawn over the start screen that opens them.
        var pictures = PictureQueue.Of(scene);
        var foodStore = BuildFoodStore(scene, canvasObject, pictures, autoPlayer);
        var knifeStore = BuildKnifeStore(scene, canvasObject, pictures, autoPlayer);
        BuildPops(canvasObject);
        // Over the stores and the finish screen that ask for it.
        BuildReveal(scene, canvasObject, finish, foodStore, knifeStore);
        // After every screen: it keeps the banner's strip free on each of them.
        canvasObject.AddComponent<BannerSpace>();
        // Drawing the stores over the start panel means building them after it, so its links to
        // them can only be set now.
        start.foodStorePanel = foodStore;
        start.knifeStorePanel = knifeStore;

        ui.startPanel = start;
        ui.playModePanel = play;
        ui.finishPanel = finish;
        ui.failPanel = fail;
        ui.foodStorePanel = foodStore;
        ui.knifeStorePanel = knifeStore;

        if (autoPlayer != null)
        {
            // The start panel holds several buttons and this lookup names none of them. PLAY is
            // created ahead of the two store buttons; keep it so, or the built-in player may end
            // up pressing a store button.
            autoPlayer.startButton = start.SceneObject.GetComponentInChildren<UIButton>();
            autoPlayer.failButton = fail.SceneObject.GetComponentInChildren<UIButton>();
            // Found by name, so renaming ClaimButton in the finish panel breaks this line with a
            // null reference, and only in runs with automatic play.
            autoPlayer.finishButton = finish.SceneObject.Transform.Find("ClaimButton")!.SceneObject.GetComponent<UIButton>();
        }

        // Created even when the option is off, just inactive, so the toggle has an object to
        // switch on. The toggle sits on an object of its own, which stays active while the overlay
        // is hidden.
        var fps = scene.CreateObject("ShowFps", active: options.ShowFps);
        fps.AddComponent<ShowFps>();
        scene.CreateObject("FpsToggle").AddComponent<FpsToggle>().fpsOverlay = fps;

        var destination = scene.CreateObject("AdDestination").AddComponent<AdDestination>();
        destination.startPanel = start;
        destination.knifeStore = knifeStore;
        destination.foodStore = foodStore;
        return destination;
    }

    private static StartPanelUI BuildStartPanel(Scene scene, SceneObject canvas)
    {
        var panelObject = Stretched(scene, "StartPanel", canvas);
        var panel = panelObject.AddComponent<StartPanelUI>();

        TopShade(scene, panelObject, 820f);

        // Screen y grows downwards: offsets from a top anchor are positive, those from a bottom
        // anchor negative. The three lines start at 170, 400 and 590, so moving or resizing one
        // means checking the next.
        Text(scene, "Title", panelObject, Top, new Vector2(0f, 170f), new Vector2(1000f, 250f), "CHOP", 250f);
        Text(scene, "TitleLine", panelObject, Top, new Vector2(0f, 400f), new Vector2(1000f, 180f), "LINE", 170f, TitleYellow);
        Text(scene, "Tagline", panelObject, Top, new Vector2(0f, 590f), new Vector2(1000f, 80f), "SLICE EVERYTHING!", 60f);
        // Under the title, above the knife: pinned to the middle it rode up across the blade once the banner made room.
        var level = Text(scene, "LevelText", panelObject, Top, new Vector2(0f, 680f), new Vector2(600f, 110f), "LEVEL 1", 84f, TitleYellow);
        // The label is given a function, so it can read the current level whenever it needs it.
        // Without a LevelManager it falls back to 1, the same as the initial text.
        level.SceneObject.AddComponent<NumberLabel>().Show("LEVEL ", () => LevelManager.instance?.level ?? 1);
        BuildCoinCounter(scene, panelObject);

        var play = Button(scene, "StartButton", panelObject, Centre, new Vector2(0f, 300f), new Vector2(640f, 200f), PlayGreen, "PLAY", 120f, panel.BtnStartGame);
        play.SceneObject.AddComponent<UIPulse>();
        play.SceneObject.AddComponent<MainButton>();
        Text(scene, "Hint", panelObject, Centre, new Vector2(0f, 470f), new Vector2(1000f, 80f), "HOLD TO CHOP, LET GO FOR METAL", 48f);

        StoreButton(scene, panelObject, "FoodStoreButton", BottomLeft, new Vector2(50f, -50f), StoreOrange, SceneSprites.FoodIcon, "FOODS", panel.BtnOpenFoodStorePanel);
        StoreButton(scene, panelObject, "KnifeStoreButton", BottomRight, new Vector2(-50f, -50f), StoreBlue, SceneSprites.KnifeIcon, "KNIVES", panel.BtnOpenKinfeStorePanel);
        return panel;
    }

    /// <summary>A darkening across the top of the screen, so the light type there reads over the bright sky.</summary>
    private static void TopShade(Scene scene, SceneObject panelObject, float height)
    {
        var shade = Stretched(scene, "TopShade", panelObject).AddComponent<UIImage>();
        shade.sprite = SceneSprites.TopShade;
        shade.blocksPointer = false;
        // The image starts out stretched over the whole panel. Setting the lower anchor to 0 folds
        // it onto the top edge, so the size's y becomes the real height, while an x of 0 adds
        // nothing to the parent's full width.
        shade.Rect.anchorMax = new Vector2(1f, 0f);
        shade.Rect.pivot = Top;
        shade.Rect.size = new Vector2(0f, height);
    }

    private static void BuildCoinCounter(Scene scene, SceneObject parent)
    {
        var pill = Image(scene, "Coins", parent, TopRight, new Vector2(-36f, 36f), new Vector2(300f, 96f), SceneSprites.Bar, new Rgba(40, 24, 14, 150));
        pill.blocksPointer = false;
        // The coin is larger than its pill on purpose of layout: 112 against 96 leaves 8 units
        // showing above and below, and the offset of -8 gives the same overhang on the left. The
        // amount is shifted right by 36 to make room for it.
        var icon = Image(scene, "CoinIcon", pill.SceneObject, Left, new Vector2(-8f, 0f), new Vector2(112f, 112f), SceneSprites.CoinIcon, Rgba.White);
        icon.blocksPointer = false;
        var amount = Text(scene, "CoinText", pill.SceneObject, Centre, new Vector2(36f, 0f), new Vector2(200f, 96f), "0", 64f);
        amount.SceneObject.AddComponent<NumberLabel>().Show(string.Empty, () => CoinManager.instance?.GetCoins() ?? 0);
    }

    private static void StoreButton(Scene scene, SceneObject parent, string name, Vector2 corner, Vector2 position, Rgba face, Sprite icon, string label, Action onClick)
    {
        // The button's own label is left empty because the icon and the caption are added to its
        // face object below, making them children of the face and not of the button's root.
        var button = Button(scene, name, parent, corner, position, new Vector2(260f, 260f), face, string.Empty, 0f, onClick);
        var faceObject = FaceOf(button);
        var picture = Image(scene, "Icon", faceObject, Centre, new Vector2(0f, -28f), new Vector2(160f, 160f), icon, Rgba.White);
        picture.blocksPointer = false;
        var text = Text(scene, "Label", faceObject, Bottom, new Vector2(0f, -14f), new Vector2(260f, 70f), label, 50f);
        text.shadowOffset = 0f;
        // The outline is a darker shade of the button's own colour, so a new face colour needs no
        // matching outline. StoreBlue (60, 160, 240) gives (27, 72, 108).
        text.outlineColor = face.Scaled(0.45f).WithAlpha(220);
    }

    private static PlayModePanelUI BuildPlayModePanel(Scene scene, SceneObject canvas)
    {
        var panelObject = Stretched(scene, "PlayModePanel", canvas);
        var panel = panelObject.AddComponent<PlayModePanelUI>();

        TopShade(scene, panelObject, 560f);

        panel.levelText = Text(scene, "LevelText", panelObject, Top, new Vector2(0f, 40f), new Vector2(1000f, 100f), "LEVEL 1", 76f);

        // The bar grows from the left inside its track, between the track's inner edges.
        const float TrackWidth = 780f;
        const float Inset = 10f;
        var track = Image(scene, "LevelProgressTrack", panelObject, Top, new Vector2(0f, 160f), new Vector2(TrackWidth, 64f), SceneSprites.Bar, new Rgba(40, 24, 14, 150));
        track.blocksPointer = false;
        // At 44 high in a track of 64, the bar has 10 units free above and below, equal to Inset
        // at the sides. Change the heights and the inset together to keep the border even.
        var bar = Image(scene, "LevelProgressValueBar", track.SceneObject, Left, new Vector2(Inset, 0f), new Vector2(44f, 44f), SceneSprites.Bar, new Rgba(120, 230, 80));
        bar.blocksPointer = false;
        panel.levelProgressValueBar = bar;
        // The minimum equals the bar's height, so an empty level still shows a piece as wide as it
        // is high. The maximum is 780 - 2 × 10 = 760, which ends the full bar 10 units short of
        // the track's right edge.
        panel.levelProgressValueBarMinWidth = 44f;
        panel.levelProgressValueBarMaxWidth = TrackWidth - 2f * Inset;

        panel.scoreText = Text(scene, "ScoreText", panelObject, Top, new Vector2(0f, 250f), new Vector2(1000f, 170f), "0", 150f);

        // The combo gauge: a ring whose lit arc runs clockwise from the lower left; a full meter lights 70 % of it.
        const float GaugeOrigin = 234f;
        var gauge = Node(scene, "ComboGauge", panelObject, Bottom, new Vector2(0f, -110f), new Vector2(300f, 300f));
        var backing = Image(scene, "ComboBacking", gauge, Centre, Vector2.Zero, new Vector2(270f, 270f), SceneSprites.Disc, new Rgba(40, 24, 14, 110));
        backing.blocksPointer = false;
        var ringTrack = Image(scene, "ComboTrack", gauge, Centre, Vector2.Zero, new Vector2(300f, 300f), SceneSprites.Ring, new Rgba(255, 255, 255, 90));
        ringTrack.fillMethod = FillMethod.Radial;
        ringTrack.fillOrigin = GaugeOrigin;
        // 70 % of the circle is 252 degrees: from 234 the arc passes over the top and ends at 126.
        // Both ends lie 54 degrees from the bottom, leaving a gap of 108 degrees where the COMBO
        // label sits.
        ringTrack.fillAmount = 0.7f;
        ringTrack.blocksPointer = false;
        // Same size and origin as the track, and created after it, so the lit arc covers the pale
        // one exactly. It starts at 0, an empty meter.
        var fill = Image(scene, "ComboProgressBar", gauge, Centre, Vector2.Zero, new Vector2(300f, 300f), SceneSprites.Ring, PlayModePanelUI.ColorAt(0.2f));
        fill.fillMethod = FillMethod.Radial;
        fill.fillOrigin = GaugeOrigin;
        fill.fillAmount = 0f;
        fill.blocksPointer = false;
        panel.comboProgressBar = fill;
        panel.comboValueText = Text(scene, "ComboValueText", gauge, Centre, new Vector2(0f, -6f), new Vector2(240f, 130f), "x1", 120f);
        Text(scene, "ComboLabel", gauge, Bottom, new Vector2(0f, -4f), new Vector2(300f, 60f), "COMBO", 48f);
        return panel;
    }
}
