using System.Numerics;
using Chopline.Engine;
using static Chopline.Game.SceneUI;

namespace Chopline.Game;

public static partial class MainScene
{
    private const int FloatingScoreLabels = 8;

    /// <summary>What makes a hit and a cut felt: shake, hit-stop, rising "+N", the score's pop and the combo flash.</summary>
    private static FloatingScores BuildJuice(Scene scene, PlayModePanelUI play)
    {
        scene.CreateObject("HitStop").AddComponent<HitStop>();

        var flash = Stretched(scene, "ComboFlash", play.SceneObject).AddComponent<UIImage>();
        flash.color = Rgba.Clear;
        flash.blocksPointer = false;
        play.SceneObject.AddComponent<ComboFlash>().flash = flash;
        BuildMetalImpact(scene, play);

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
        BuildHint(scene, play);
        return floating;
    }

    /// <summary>Sparks at the blade's edge over the belt and a white flash over the play view, for a metal hit.</summary>
    private static void BuildMetalImpact(Scene scene, PlayModePanelUI play)
    {
        var holder = scene.CreateObject("MetalSparks");
        // On the metal's top edge where the blade strikes it, on the camera's side of the blade, which would hide them.
        holder.Transform.LocalPosition = new Vector3(0f, ObstacleTemplates.BlockSize.Y + 0.1f, KnifeZ - ObstacleTemplates.BlockSize.Z / 2f - 0.2f);
        // Up and towards the camera.
        holder.Transform.LocalRotation = Rotations.Euler(-120f, 0f, 0f);
        var sparks = holder.AddComponent<ParticleSystem>();
        sparks.PlayOnAwake = false;
        // Hot orange, so they read against the cream metal and the white of the flash alike.
        sparks.StartColor = new Rgba(255, 150, 20);
        sparks.ColorVariation = 0.1f;
        sparks.Burst = 80;
        sparks.Duration = 0.05f;
        sparks.StartSpeed = new FloatRange(4f, 9f);
        sparks.StartLifetime = new FloatRange(0.3f, 0.6f);
        sparks.StartSize = new FloatRange(0.3f, 0.55f);
        sparks.EndSize = 0.1f;
        sparks.ConeAngle = 75f;
        sparks.Gravity = new Vector3(0f, -22f, 0f);
        // They fly through the hit-stop that holds everything else still.
        sparks.Unscaled = true;

        // Far larger than any window (its clear spot about 120 units across), centred on the blow, whose spot it leaves clear for the sparks.
        var flash = Image(scene, "MetalFlash", play.SceneObject, Centre, Vector2.Zero, new Vector2(6000f, 6000f), SceneSprites.FlashHole, Rgba.Clear);
        flash.blocksPointer = false;
        flash.blocksPointer = false;
        var impact = holder.AddComponent<MetalImpact>();
        impact.sparks = sparks;
        impact.flash = flash;
    }

    /// <summary>The first-time hint over the belt, below the knife.</summary>
    private static void BuildHint(Scene scene, PlayModePanelUI play)
    {
        var hintObject = Node(scene, "Hint", play.SceneObject, Centre, new Vector2(0f, 250f), new Vector2(600f, 400f));
        var ripple = Image(scene, "Ripple", hintObject, Centre, new Vector2(-10f, -70f), new Vector2(150f, 150f), SceneSprites.Ring, new Rgba(255, 255, 255, 170));
        ripple.blocksPointer = false;
        var hand = Image(scene, "Hand", hintObject, Centre, new Vector2(20f, 20f), new Vector2(200f, 200f), SceneSprites.HandIcon, Rgba.White);
        hand.blocksPointer = false;
        var text = Text(scene, "HintText", hintObject, Centre, new Vector2(0f, 160f), new Vector2(900f, 110f), "HOLD TO CHOP", 84f, TitleYellow);
        text.blocksPointer = false;
        var hint = hintObject.AddComponent<FirstTimeHint>();
        hint.hand = hand.Rect;
        hint.ripple = ripple.Rect;
        hint.text = text;
        hint.knifeZ = KnifeZ;
    }

    /// <summary>The fail screen's card, the finish screen and the PAUSED title arrive with a bounce (the stores' cards slide in).</summary>
    private static void BuildPops(SceneObject canvas)
    {
        canvas.Transform.Find("FailPanel")!.Find("Card")!.SceneObject.AddComponent<UIPop>().screenshotLabel = "FailArriving";
        // A larger swell than the fail card's: the finish screen is the game's reward.
        var finish = canvas.Transform.Find("FinishPanel")!.SceneObject.AddComponent<UIPop>();
        finish.screenshotLabel = "FinishArriving";
        finish.amount = 0.14f;
        finish.seconds = 0.36f;
        var paused = canvas.Transform.Find("PausePanel")!.Find("PausedText")!.SceneObject.AddComponent<UIPop>();
        paused.unscaled = true;
        paused.amount = 0.15f;
    }

    /// <summary>
    /// A stand-in of the start screen's title and PLAY button that leaves as the play screen opens; the play
    /// screen's top elements, which the title crosses, drop into place once it has gone.
    /// </summary>
    private static void BuildStartExit(Scene scene, SceneObject canvas, PlayModePanelUI play)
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
        // Where PLAY was tapped, a ring bursts outwards.
        var burst = Image(scene, "PlayBurst", root, Centre, new Vector2(0f, 300f), new Vector2(420f, 420f), SceneSprites.Ring, new Rgba(255, 255, 255, 230));
        var images = new[] { burst };
        foreach (var graphic in texts.Cast<UIGraphic>().Concat(images))
        {
            graphic.blocksPointer = false;
        }
        exit.title = group.GetComponent<UIRect>()!;
        exit.burst = burst.Rect;
        exit.texts = texts.ToArray();
        exit.images = images;
        foreach (var name in new[] { "LevelText", "LevelProgressTrack", "ScoreText" })
        {
            var drop = play.SceneObject.Transform.Find(name)!.SceneObject.AddComponent<UISlideIn>();
            drop.distance = -480f;
            drop.startScale = 1f;
            drop.seconds = 0.2f;
            drop.holdWhile = () => exit.IsLeaving;
            drop.screenshotLabel = name == "ScoreText" ? "PlayShown" : null;
        }
    }

    /// <summary>Sound and music on and off, in the start screen's free top-left corner (the keys M and N do the same).</summary>
    private static void BuildSoundButtons(Scene scene, SceneObject startPanel)
    {
        var sound = IconButton(scene, startPanel, "SoundButton", new Vector2(36f, 36f), SceneSprites.SpeakerIcon, () => scene.FindComponent<VolumeKeys>()?.ToggleMute());
        var music = IconButton(scene, startPanel, "MusicButton", new Vector2(176f, 36f), SceneSprites.NoteIcon, () => scene.FindComponent<VolumeKeys>()?.ToggleMusic());
        var look = startPanel.AddComponent<SoundButtonLook>();
        look.soundFace = FaceOf(sound).GetComponent<UIImage>()!;
        look.musicFace = FaceOf(music).GetComponent<UIImage>()!;
        look.onColour = StoreBlue;
    }

    /// <summary>A square button the size of the pause button, with a white picture on its face.</summary>
    private static UIButton IconButton(Scene scene, SceneObject parent, string name, Vector2 position, Sprite icon, Action onClick)
    {
        var button = Button(scene, name, parent, TopLeft, position, new Vector2(120f, 120f), StoreBlue, string.Empty, 0f, onClick);
        Image(scene, "Icon", FaceOf(button), Centre, Vector2.Zero, new Vector2(84f, 84f), icon, Rgba.White).blocksPointer = false;
        return button;
    }
}
