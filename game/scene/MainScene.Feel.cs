using System.Numerics;
using Chopline.Engine;
using static Chopline.Game.SceneUI;

namespace Chopline.Game;

public static partial class MainScene
{
    private const int FloatingScoreLabels = 8;

    /// <summary>What makes a hit and a cut felt: shake, hit-stop, rising "+N", the score's pop and the combo flash.</summary>
    private static void BuildJuice(Scene scene, PlayModePanelUI play)
    {
        scene.CreateObject("HitStop").AddComponent<HitStop>();

        var flash = Stretched(scene, "ComboFlash", play.SceneObject).AddComponent<UIImage>();
        flash.color = Rgba.Clear;
        flash.blocksPointer = false;
        play.SceneObject.AddComponent<ComboFlash>().flash = flash;

        var labels = new UIText[FloatingScoreLabels];
        for (var i = 0; i < labels.Length; i++)
        {
            labels[i] = Text(scene, "FloatingScore", play.SceneObject, Centre, Vector2.Zero, new Vector2(300f, 110f), "+6", 88f);
            labels[i].blocksPointer = false;
            labels[i].SceneObject.SetActive(false);
        }
        var floating = play.SceneObject.AddComponent<FloatingScores>();
        floating.labels = labels;
        floating.bladePoint = new Vector3(0f, 1.2f, KnifeZ);

        play.scoreText!.SceneObject.AddComponent<ScorePop>();
    }

    /// <summary>The fail screen's card, the finish screen, the stores' cards and the PAUSED title arrive with a bounce.</summary>
    private static void BuildPops(SceneObject canvas)
    {
        canvas.Transform.Find("FailPanel")!.Find("Card")!.SceneObject.AddComponent<UIPop>().screenshotLabel = "FailArriving";
        canvas.Transform.Find("FinishPanel")!.SceneObject.AddComponent<UIPop>().screenshotLabel = "FinishArriving";
        foreach (var store in new[] { "KnifeStorePanel", "FoodStorePanel" })
        {
            canvas.Transform.Find(store)!.Find("Card")!.SceneObject.AddComponent<UIPop>();
        }
        var paused = canvas.Transform.Find("PausePanel")!.Find("PausedText")!.SceneObject.AddComponent<UIPop>();
        paused.unscaled = true;
        paused.amount = 0.15f;
    }

    /// <summary>A stand-in of the start screen's title and PLAY button that leaves over the play screen.</summary>
    private static void BuildStartExit(Scene scene, SceneObject canvas)
    {
        var root = Stretched(scene, "StartExit", canvas);
        var exit = root.AddComponent<StartExit>();
        var group = Stretched(scene, "TitleGroup", root);
        var texts = new List<UIText>
        {
            Text(scene, "Title", group, Top, new Vector2(0f, 170f), new Vector2(1000f, 250f), "CHOP", 250f),
            Text(scene, "TitleLine", group, Top, new Vector2(0f, 400f), new Vector2(1000f, 180f), "LINE", 170f, TitleYellow),
            Text(scene, "Tagline", group, Top, new Vector2(0f, 590f), new Vector2(1000f, 80f), "SLICE EVERYTHING!", 60f),
        };
        // The button's look without a button: it must take no press while it leaves.
        var size = new Vector2(640f, 200f);
        var lip = Image(scene, "PlayLip", root, Centre, new Vector2(0f, 300f), size, SceneSprites.Panel, PlayGreen.Scaled(0.62f));
        var face = Stretched(scene, "Face", lip.SceneObject).AddComponent<UIImage>();
        face.sprite = SceneSprites.Button;
        face.color = PlayGreen;
        face.Rect.anchoredPosition = new Vector2(0f, -MathF.Round(size.Y * 0.08f));
        var label = Text(scene, "Label", face.SceneObject, Centre, Vector2.Zero, size, "PLAY", 120f);
        label.shadowOffset = 0f;
        label.outlineColor = PlayGreen.Scaled(0.45f).WithAlpha(220);
        texts.Add(label);
        var images = new[] { lip, face };
        foreach (var graphic in texts.Cast<UIGraphic>().Concat(images))
        {
            graphic.blocksPointer = false;
        }
        exit.title = group.GetComponent<UIRect>()!;
        exit.button = lip.Rect;
        exit.texts = texts.ToArray();
        exit.images = images;
    }

    /// <summary>Sound and music on and off, in the start screen's free top-left corner (the keys M and N do the same).</summary>
    private static void BuildSoundButtons(Scene scene, SceneObject startPanel)
    {
        var sound = Button(scene, "SoundButton", startPanel, TopLeft, new Vector2(36f, 36f), new Vector2(200f, 96f), StoreBlue, "SOUND", 44f, () => scene.FindComponent<VolumeKeys>()?.ToggleMute());
        var music = Button(scene, "MusicButton", startPanel, TopLeft, new Vector2(256f, 36f), new Vector2(200f, 96f), StoreBlue, "MUSIC", 44f, () => scene.FindComponent<VolumeKeys>()?.ToggleMusic());
        var look = startPanel.AddComponent<SoundButtonLook>();
        look.soundFace = FaceOf(sound).GetComponent<UIImage>()!;
        look.musicFace = FaceOf(music).GetComponent<UIImage>()!;
        look.onColour = StoreBlue;
    }
}
