using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// A built-in player for demos and soak runs. It acts only through the pointer, as a person does:
/// it clicks the buttons of the screens where they are drawn and holds the pointer down to chop.
/// It must be created before every other component, so its presses land in the frame's input
/// before anything reads it.
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>Seconds a screen is looked at before its button is clicked.</summary>
    public float readingTime = 0.8f;

    public UIButton? startButton;
    public UIButton? failButton;
    public UIButton? finishButton;

    private GameManager.LevelState seenState = (GameManager.LevelState)(-1);
    private float stateSince;
    private bool holding;
    private bool clicking;
    private Vector2 clickAt;

    protected override void OnFrame()
    {
        if (clicking)
        {
            // The second half of a click: the release over the same button.
            Input.ReportPointerPosition(clickAt);
            Input.ReportPointerUp();
            clicking = false;
            return;
        }
        var manager = GameManager.instance;
        if (manager == null)
        {
            return;
        }
        var state = manager.levelState;
        if (state != seenState)
        {
            seenState = state;
            stateSince = Time.GameTime;
        }
        switch (state)
        {
            case GameManager.LevelState.Playing or GameManager.LevelState.Finishing:
                Hold(true);
                break;
            case GameManager.LevelState.ReadyToStart:
                ClickAfterReading(startButton);
                break;
            case GameManager.LevelState.Failed:
                ClickAfterReading(failButton);
                break;
            case GameManager.LevelState.Finish:
                ClickAfterReading(finishButton);
                break;
            default:
                Hold(false);
                break;
        }
    }

    private void Hold(bool down)
    {
        if (down == holding)
        {
            return;
        }
        holding = down;
        if (down)
        {
            var screen = Scene.Platform.Screen;
            Input.ReportPointerPosition(new Vector2(screen.Width / 2f, screen.Height * 0.45f));
            Input.ReportPointerDown();
        }
        else
        {
            Input.ReportPointerUp();
        }
    }

    private void ClickAfterReading(UIButton? button)
    {
        if (holding)
        {
            Hold(false);
            return;
        }
        if (button == null || !button.IsActive || Time.GameTime - stateSince < readingTime)
        {
            return;
        }
        var rect = button.GetComponent<UIRect>()!.ScreenRect;
        clickAt = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        Input.ReportPointerPosition(clickAt);
        Input.ReportPointerDown();
        clicking = true;
        // Look at the next screen afresh.
        stateSince = Time.GameTime;
    }
}
