/*
 * Builds the pause controls and ties them to one PauseManager, which is made first because the
 * buttons take its methods as their handlers. The pause button hangs under the play panel, the
 * PAUSED panel under the canvas. Both objects are then handed to the manager, which the caller
 * gets back.
 */
using System.Numerics;
using Chopline.Engine;
using static Chopline.Game.SceneUI;

namespace Chopline.Game;

public static partial class MainScene
{
    public static readonly Rgba QuitRed = new(225, 80, 60);

    /// <summary>The pause button in the play screen's corner and the PAUSED panel, with RESUME and QUIT, over the play screen.</summary>
    private static PauseManager BuildPause(Scene scene, SceneObject canvas, PlayModePanelUI play)
    {
        var pause = scene.CreateObject("PauseManager").AddComponent<PauseManager>();
        var button = Button(scene, "PauseButton", play.SceneObject, TopLeft, new Vector2(36f, 36f), new Vector2(120f, 120f), StoreBlue, string.Empty, 0f, pause.BtnPause);
        foreach (var side in new[] { -1f, 1f })
        {
            // Bars 20 wide, centred 17 to either side, leave a gap of 14 between them. They let
            // presses through to the button they are drawn on.
            var bar = Image(scene, "Bar", FaceOf(button), Centre, new Vector2(side * 17f, 0f), new Vector2(20f, 60f), SceneSprites.Bar, Rgba.White);
            bar.blocksPointer = false;
        }
        pause.pauseButton = button.SceneObject;

        var panel = Stretched(scene, "PausePanel", canvas);
        // The dimming image fills the panel, so the button added to the same object covers it all.
        var backdrop = panel.AddComponent<UIImage>();
        backdrop.color = Dim;
        // Any tap but QUIT goes on; quitting takes its own button.
        panel.AddComponent<UIButton>().onClick = pause.BtnResume;
        Text(scene, "PausedText", panel, Centre, new Vector2(0f, -220f), new Vector2(1000f, 220f), "PAUSED", 190f, TitleYellow);
        var resume = Button(scene, "ResumeButton", panel, Centre, new Vector2(0f, 20f), new Vector2(600f, 190f), PlayGreen, "RESUME", 110f, pause.BtnResume);
        resume.SceneObject.AddComponent<MainButton>();
        Button(scene, "QuitButton", panel, Centre, new Vector2(0f, 250f), new Vector2(440f, 150f), QuitRed, "QUIT", 90f, pause.BtnQuit);
        pause.pausePanel = panel;
        return pause;
    }
}
