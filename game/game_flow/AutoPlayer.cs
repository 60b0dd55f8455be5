using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// A built-in player for demos and soak runs. It acts only through the pointer, as a person does:
/// it clicks the buttons of the screens where they are drawn, holds the pointer down to chop, lets
/// go before an obstacle reaches the knife and presses again once it has passed.
/// It must be created before every other component, so its presses land in the frame's input
/// before anything reads it.
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>Seconds a screen is looked at before its button is clicked.</summary>
    public float readingTime = 0.8f;

    /// <summary>How far past the knife an obstacle must be before chopping resumes.</summary>
    public float passedMargin = 1.3f;

    /// <summary>How far ahead of the knife an obstacle stops the chopping, before the allowance for its speed.</summary>
    public float reachAhead = 1.3f;

    /// <summary>
    /// Seconds of the obstacle's ride allowed for: from a press to the blade's first touch, and a frame of slack.
    /// </summary>
    public float leadTime = 0.15f;

    public UIButton? startButton;
    public UIButton? failButton;
    public UIButton? finishButton;

    /// <summary>Trips to the stores between levels; the scene gives it the stores.</summary>
    public readonly StoreVisits storeVisits = new();

    private KnifeController? knife;
    private LevelGenerator? generator;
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
            if (state == GameManager.LevelState.ReadyToStart)
            {
                storeVisits.NewRound();
            }
        }
        switch (state)
        {
            case GameManager.LevelState.Playing or GameManager.LevelState.Finishing:
                Hold(!ObstacleInReach());
                break;
            case GameManager.LevelState.ReadyToStart:
                var wanted = storeVisits.TakesTurn(Random, out var storeButton) ? storeButton : startButton;
                if (ClickAfterReading(wanted))
                {
                    storeVisits.Clicked(wanted);
                }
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

    /// <summary>True while an obstacle not yet struck is about to pass under the knife, or is passing.</summary>
    private bool ObstacleInReach()
    {
        knife ??= Scene.FindComponent<KnifeController>();
        generator ??= Scene.FindComponent<LevelGenerator>();
        if (knife == null || generator == null)
        {
            return false;
        }
        var knifeZ = knife.knifeTransform.Position.Z;
        // Everything on the belt hangs under the generator; a person looks at the belt, not the whole scene.
        var items = generator.Transform.Children;
        for (var i = 0; i < items.Count; i++)
        {
            var obstacle = items[i].SceneObject.GetComponent<ObstacleCollision>();
            if (obstacle == null || obstacle.isHit || !obstacle.IsActive)
            {
                continue;
            }
            var speed = obstacle.GetComponent<ObjectMovement>()?.speed ?? 0f;
            var ahead = obstacle.Transform.Position.Z - knifeZ;
            if (ahead > -passedMargin && ahead < reachAhead + speed * leadTime)
            {
                return true;
            }
        }
        return false;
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

    /// <summary>Clicks the button once the screen has been looked at for the reading time; true when it clicked.</summary>
    private bool ClickAfterReading(UIButton? button)
    {
        if (holding)
        {
            Hold(false);
            return false;
        }
        if (button == null || !button.IsActive || Time.GameTime - stateSince < readingTime)
        {
            return false;
        }
        var rect = button.GetComponent<UIRect>()!.ScreenRect;
        clickAt = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        Input.ReportPointerPosition(clickAt);
        Input.ReportPointerDown();
        clicking = true;
        // Look at the next screen afresh.
        stateSince = Time.GameTime;
        return true;
    }
}
