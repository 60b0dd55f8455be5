/*
 * Builds the pause button and the panel shown while paused, both driven by one PauseManager. The
 * manager is created first because its methods serve as the press handlers; the button and panel
 * are then handed back to it. The button hangs under the play panel, while the pause panel hangs
 * directly under the canvas.
 */
using System.Numerics;
using Chopline.Engine;
using static Chopline.Game.SceneUI;

namespace Chopline.Game;

public static partial class MainScene
{
    /// <summary>The pause button in the play screen's corner and the PAUSED panel over the play screen.</summary>
    private static void BuildPause(Scene scene, SceneObject canvas, PlayModePanelUI play)
    {
        var pause = scene.CreateObject("PauseManager").AddComponent<PauseManager>();
        var button = Button(scene, "PauseButton", play.SceneObject, TopLeft, new Vector2(36f, 36f), new Vector2(120f, 120f), StoreBlue, string.Empty, 0f, pause.BtnPause);
        foreach (var side in new[] { -1f, 1f })
        {
            // Centres 34 apart and bars 20 wide leave a gap of 14 between the two strokes.
            var bar = Image(scene, "Bar", FaceOf(button), Centre, new Vector2(side * 17f, 0f), new Vector2(20f, 60f), SceneSprites.Bar, Rgba.White);
            // The bars lie on the button's face, so they must let presses through to it.
            bar.blocksPointer = false;
        }
        pause.pauseButton = button.SceneObject;

        var panel = Stretched(scene, "PausePanel", canvas);
        var backdrop = panel.AddComponent<UIImage>();
        backdrop.color = Dim;
        // The whole screen is the resume button: any tap goes on.
        panel.AddComponent<UIButton>().onClick = pause.BtnResume;
        Text(scene, "PausedText", panel, Centre, new Vector2(0f, -120f), new Vector2(1000f, 220f), "PAUSED", 190f, TitleYellow);
        var hint = Text(scene, "ResumeText", panel, Centre, new Vector2(0f, 90f), new Vector2(1000f, 100f), "TAP TO RESUME", 72f);
        hint.SceneObject.AddComponent<UIPulse>();
        pause.pausePanel = panel;
    }
}
