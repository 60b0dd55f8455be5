using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// A built-in player for demos and soak runs. It acts only through the pointer, as a person does:
/// it clicks the buttons of the screens where they are drawn, holds the pointer down to chop, lets
/// go before an obstacle reaches the knife and presses again once it has passed.
/// It is an input source: the host asks it at the start of each frame, before any component runs, so
/// it decides from what the frame before left on the screen. Below full skill it now and then misses a metallic obstacle; it takes a
/// continue about half the time, closes interstitials and watches rewarded videos to the end or
/// closes them early, so a long run passes through every screen and every advertisement.
/// </summary>
public sealed class AutoPlayer : Component, IInputSource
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

    /// <summary>0 to 1: a metallic obstacle is missed with probability 1 − skill.</summary>
    public float skill = 1f;

    public UIButton? startButton;
    public UIButton? failButton;
    public UIButton? finishButton;
    public UIButton? continueButton;
    public UIButton? noThanksButton;
    public HouseInterstitialCard? interstitialCard;
    public HouseVideoPlayer? videoPlayer;

    /// <summary>Trips to the stores between levels; the scene gives it the stores.</summary>
    public readonly StoreVisits storeVisits = new();

    // Its own draws: a person's choices take nothing from the game's random numbers, so a recorded session
    // of the built-in player replays without it.
    private RandomSource Choices => Random.Stream(nameof(AutoPlayer));

    private KnifeController? knife;
    private LevelGenerator? generator;
    private GameManager.LevelState seenState = (GameManager.LevelState)(-1);
    private float stateSince;
    private bool holding;
    private bool clicking;
    private Vector2 clickAt;
    // Whether each metallic obstacle met in this attempt is missed, decided once when it comes in reach;
    // held for one life, as a passed obstacle may be reused for a new one.
    private readonly Dictionary<SceneRef<ObstacleCollision>, bool> misses = new();
    private bool? takesContinue;
    private float? closeVideoAt;
    private float coveredSince = -1f;

    protected override void OnActivate() => Scene.Platform.InputSources.Add(this);

    protected override void OnDeactivate() => Scene.Platform.InputSources.Remove(this);

    public void ReportFrame(InputState input)
    {
        if (Application.IsCovered)
        {
            ReportCoveredFrame(input);
        }
        else
        {
            ReportPlayFrame(input);
        }
    }

    private void ReportPlayFrame(InputState input)
    {
        closeVideoAt = null;
        coveredSince = -1f;
        if (FinishClick(input))
        {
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
            takesContinue = null;
            if (state == GameManager.LevelState.ReadyToStart)
            {
                misses.Clear();
                storeVisits.NewRound();
            }
        }
        switch (state)
        {
            case GameManager.LevelState.Playing or GameManager.LevelState.Finishing:
                Hold(input, !ObstacleInReach());
                break;
            case GameManager.LevelState.ReadyToStart:
                var wanted = storeVisits.TakesTurn(Choices, out var storeButton) ? storeButton : startButton;
                if (ClickAfterReading(input, wanted))
                {
                    storeVisits.Clicked(wanted);
                }
                break;
            case GameManager.LevelState.Failed:
                OnFailScreen(input);
                break;
            case GameManager.LevelState.Finish:
                ClickAfterReading(input, finishButton);
                break;
            default:
                Hold(input, false);
                break;
        }
    }

    /// <summary>While an advertisement covers the game: close an interstitial, watch a video or close it early.</summary>
    private void ReportCoveredFrame(InputState input)
    {
        if (FinishClick(input))
        {
            return;
        }
        var now = Time.RealTimeSinceStartup;
        if (coveredSince < 0f)
        {
            coveredSince = now;
        }
        if (interstitialCard is { IsOpen: true } card)
        {
            if (card.closeButton!.IsActive && now - coveredSince >= readingTime)
            {
                Click(input, card.closeButton);
            }
        }
        else if (videoPlayer is { IsPlaying: true } video)
        {
            closeVideoAt ??= Choices.Value < 0.5f ? float.PositiveInfinity : Choices.Range(0.5f, video.duration - 0.5f);
            if (video.Elapsed >= closeVideoAt)
            {
                Click(input, video.closeButton!);
            }
        }
    }

    /// <summary>The second half of a click, the release over the same button; true when it was due.</summary>
    private bool FinishClick(InputState input)
    {
        if (!clicking)
        {
            return false;
        }
        input.ReportPointerPosition(clickAt);
        input.ReportPointerUp();
        clicking = false;
        return true;
    }

    private void OnFailScreen(InputState input)
    {
        if (continueButton == null || !continueButton.IsActive)
        {
            ClickAfterReading(input, failButton);
            return;
        }
        takesContinue ??= Choices.Value < 0.5f;
        // Declining waits for the no-thanks button, which shows late in the countdown.
        ClickAfterReading(input, takesContinue.Value ? continueButton : noThanksButton);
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
            if (obstacle == null || obstacle.isHit || !obstacle.IsActive || Misses(obstacle))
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

    private bool Misses(ObstacleCollision obstacle)
    {
        if (obstacle.obstacleType != ObstacleType.Metallic || skill >= 1f)
        {
            return false;
        }
        var key = SceneRef.To(obstacle);
        if (!misses.TryGetValue(key, out var missed))
        {
            missed = Choices.Value >= skill;
            misses[key] = missed;
        }
        return missed;
    }

    private void Hold(InputState input, bool down)
    {
        if (down == holding)
        {
            return;
        }
        holding = down;
        if (down)
        {
            var screen = Scene.Platform.Screen;
            input.ReportPointerPosition(new Vector2(screen.Width / 2f, screen.Height * 0.45f));
            input.ReportPointerDown();
        }
        else
        {
            input.ReportPointerUp();
        }
    }

    /// <summary>Clicks the button once the screen has been looked at for the reading time; true when it clicked.</summary>
    private bool ClickAfterReading(InputState input, UIButton? button)
    {
        if (holding)
        {
            Hold(input, false);
            return false;
        }
        if (button == null || !button.IsActive || Time.GameTime - stateSince < readingTime)
        {
            return false;
        }
        Click(input, button);
        // Look at the next screen afresh.
        stateSince = Time.GameTime;
        return true;
    }

    /// <summary>Presses over the button's centre; the release follows in the next frame.</summary>
    private void Click(InputState input, UIButton button)
    {
        var rect = button.GetComponent<UIRect>()!.ScreenRect;
        clickAt = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        input.ReportPointerPosition(clickAt);
        input.ReportPointerDown();
        clicking = true;
    }
}
