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
