/*
 * Builds the fail screen as one card holding two views that share the same space, one offering to
 * continue and one saying the level failed. The score, best score and coins are children of the
 * card itself, so they stay visible whichever view is on. The panel component is made first,
 * because the buttons need its methods; at the end it receives the views and labels it works with.
 * NewBestText also serves the finish screen.
 */
using System.Numerics;
using Chopline.Engine;
using static Chopline.Game.SceneUI;

namespace Chopline.Game;

/// <summary>The fail screen: one card with the attempt's score, the best score and the coins, over its continue and failed views.</summary>
public static partial class MainScene
{
    /// <summary>
    /// Used for the header and the countdown disc, so the two match.
    /// </summary>
    public static readonly Rgba FailRed = new(236, 76, 64);
    public static readonly Rgba NoThanksGrey = new(150, 140, 130);
    /// <summary>
    /// The colour InkText gives to type that stands straight on the light card.
    /// </summary>
    public static readonly Rgba CardInk = new(90, 60, 45);
    public static readonly Rgba NewBestOrange = new(255, 150, 30);

    /// <summary>The video mark on the continue button: a play triangle in a ring.</summary>
    private static readonly Lazy<Sprite> VideoMark = new(() => new Sprite(new SpritePainter(96, 96)
        .Paint(p => MathF.Abs(Vector2.Distance(p, new Vector2(48f)) - 40f) - 5f, Rgba.White)
        .Paint(p => SpritePainter.Convex(p, [new Vector2(38f, 28f), new Vector2(70f, 48f), new Vector2(38f, 68f)]), Rgba.White)
        .ToTexture()));

    private static FailPanelUI BuildFailPanel(Scene scene, SceneObject canvas, AutoPlayer? autoPlayer)
    {
        // BuildPops finds this object by the name FailPanel and then its child Card. Renaming
        // either breaks that lookup, which does not expect null.
        var panelObject = Stretched(scene, "FailPanel", canvas);
        var panel = panelObject.AddComponent<FailPanelUI>();
        // The dim backdrop takes every press that misses the card's buttons, so nothing beneath is pressed.
        Stretched(scene, "Backdrop", panelObject).AddComponent<UIImage>().color = Dim;
        var card = Image(scene, "Card", panelObject, Centre, Vector2.Zero, new Vector2(900f, 1320f), SceneSprites.Panel, new Rgba(255, 248, 236)).SceneObject;
        // Made before the two views, so their titles are drawn on top of it.
        Image(scene, "Header", card, Top, Vector2.Zero, new Vector2(900f, 220f), SceneSprites.Panel, FailRed);

        // The failed view first: its restart button is the first button of the panel.
        var failed = Stretched(scene, "FailedPanel", card);
        Text(scene, "Title", failed, Top, new Vector2(0f, 40f), new Vector2(860f, 140f), "LEVEL FAILED", 104f);
        // Handed to the panel as noVideoNotice, so that it can be shown or hidden apart from the
        // rest of the view.
        var notice = InkText(scene, "NoVideo", failed, Top, new Vector2(0f, 720f), new Vector2(860f, 70f), "NO VIDEO RIGHT NOW, SORRY!", 50f);
        // Calls the same method as NO THANKS in the other view, so a change to BtnTapToRestart
        // affects both buttons.
        var restart = Button(scene, "RestartButton", failed, Top, new Vector2(0f, 880f), new Vector2(600f, 190f), PlayGreen, "TRY AGAIN", 92f, panel.BtnTapToRestart);
        restart.SceneObject.AddComponent<UIPulse>();
        restart.SceneObject.AddComponent<MainButton>();

        var continuing = Stretched(scene, "ContinuePanel", card);
        Text(scene, "Title", continuing, Top, new Vector2(0f, 40f), new Vector2(860f, 140f), "CONTINUE?", 104f);
        // The column is tight: the clock spans 670 to 900, the continue button 930 to 1110 and NO
        // THANKS 1140 to 1250, each 30 apart, on a card 1320 tall.
        var clock = Image(scene, "Countdown", continuing, Top, new Vector2(0f, 670f), new Vector2(230f, 230f), SceneSprites.Disc, FailRed);
        clock.blocksPointer = false;
        var count = Text(scene, "CountdownText", clock.SceneObject, Centre, new Vector2(0f, -4f), new Vector2(230f, 230f), "5", 170f);
        // The caption is left empty because the button carries a mark and a label of its own,
        // added to its face below.
        var resume = Button(scene, "ContinueButton", continuing, Top, new Vector2(0f, 930f), new Vector2(640f, 180f), PlayGreen, string.Empty, 0f, panel.BtnContinueButton);
        resume.SceneObject.AddComponent<UIPulse>();
        resume.SceneObject.AddComponent<MainButton>();
        var face = FaceOf(resume);
        Image(scene, "VideoMark", face, Left, new Vector2(48f, 0f), new Vector2(104f, 104f), VideoMark.Value, Rgba.White).blocksPointer = false;
        // Shifted right to make room for the mark. Across the button's 640 units the mark ends at
        // 48 + 104 = 152 and this box starts at 320 + 70 - 230 = 160.
        var label = Text(scene, "Label", face, Centre, new Vector2(70f, 0f), new Vector2(460f, 180f), "CONTINUE", 80f);
        label.shadowOffset = 0f;
        label.outlineColor = PlayGreen.Scaled(0.45f).WithAlpha(220);
        var noThanks = Button(scene, "NoThanksButton", continuing, Top, new Vector2(0f, 1140f), new Vector2(380f, 110f), NoThanksGrey, "NO THANKS", 56f, panel.BtnTapToRestart);

        // From here the parent is the card, not a view. These rows fill 250 to 650, so both views
        // must keep that band free.
        InkText(scene, "ScoreLabel", card, Top, new Vector2(0f, 250f), new Vector2(860f, 60f), "SCORE", 52f);
        panel.scoreText = InkText(scene, "ScoreText", card, Top, new Vector2(0f, 310f), new Vector2(860f, 160f), "0", 150f);
        panel.highScoreText = Text(scene, "HighScoreText", card, Top, new Vector2(0f, 470f), new Vector2(860f, 80f), "BEST 0", 64f, TitleYellow);
        // Takes the same top and height as the best score above, whose place it fills.
        panel.newBest = NewBestText(scene, card, 470f, 80f);
        var coins = Node(scene, "Coins", card, Top, new Vector2(0f, 560f), new Vector2(300f, 90f));
        Image(scene, "CoinIcon", coins, Left, Vector2.Zero, new Vector2(90f, 90f), SceneSprites.CoinIcon, Rgba.White).blocksPointer = false;
        panel.coinsText = InkText(scene, "CoinsText", coins, Left, new Vector2(105f, 0f), new Vector2(200f, 90f), "0", 68f, TextAlign.Left);

        panel.failedPanel = failed;
        panel.continuePanel = continuing;
        // The panel gets the scene object, enough to show or hide it, while the auto player below
        // gets the button itself.
        panel.noThanksButton = noThanks.SceneObject;
        panel.continueCountDownText = count;
        panel.noVideoNotice = notice.SceneObject;
        if (autoPlayer != null)
        {
            autoPlayer.continueButton = resume;
            autoPlayer.noThanksButton = noThanks;
        }
        return panel;
    }

    /// <summary>NEW BEST! in the best score's place, arriving with a bounce; shown only when the run beat the best.</summary>
    private static SceneObject NewBestText(Scene scene, SceneObject parent, float top, float fontSize)
    {
        // The box grows by 10 above and 10 below, which keeps its middle in place: top 470 and
        // size 80 give 460 to 560, centred on 510 like the best score's box.
        var label = Text(scene, "NewBestText", parent, Top, new Vector2(0f, top - 10f), new Vector2(860f, fontSize + 20f), HighScore.NewBest, fontSize, NewBestOrange);
        var pop = label.SceneObject.AddComponent<UIPop>();
        pop.amount = 0.25f;
        pop.seconds = 0.5f;
        // Starts hidden; the caller keeps the returned object to switch it on.
        label.SceneObject.SetActive(false);
        return label.SceneObject;
    }

    /// <summary>Dark type straight on the light card, without rim or shadow.</summary>
    private static UIText InkText(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, TextAlign align = TextAlign.Center)
    {
        var label = Text(scene, name, parent, anchor, position, size, text, fontSize, CardInk, align);
        // Rim and shadow serve light type over a busy picture; on the light card they would only
        // smudge the dark letters.
        label.outlineWidth = 0f;
        label.shadowOffset = 0f;
        return label;
    }
}
