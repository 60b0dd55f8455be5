using Chopline.Engine;
using static Chopline.Game.GameManager;

namespace Chopline.Game;

/// <summary>
/// Owns the game's time scale: a pause while a level is played (the window lost focus or was minimised,
/// the pause button, the back key or a gamepad's start button), which stops game time and shows the PAUSED
/// panel with RESUME and QUIT until a tap, and the brief hit-stop and slow motion of a metal hit.
/// The back key again, or QUIT, quits: the attempt is recorded as failed at its score, so it is not lost. Game time only slows; every timing the rules give in game time stays exact.
/// </summary>
public sealed class PauseManager : Component, IFramePass
{
    /// <summary>The time scale during a hit-stop: nearly still, so the blow reads as heavy.</summary>
    public const float HitStopScale = 0.05f;

    /// <summary>The time scale right after a hit-stop; it eases back to 1 over the slow motion's real seconds.</summary>
    public const float SlowMotionScale = 0.3f;

    public static PauseManager? instance;

    public SceneObject? pausePanel;
    public SceneObject? pauseButton;
    public FloatingScores? floatingScores;

    private float hitStopLeft;
    private float slowMotionLeft;
    private float slowMotionSeconds;

    public bool IsPaused { get; private set; }

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void OnActivate() => OnLevelStateChange += OnLevelStateChanged;

    protected override void OnDeactivate() => OnLevelStateChange -= OnLevelStateChanged;

    protected override void OnFirstFrame() => pausePanel?.SetActive(false);

    protected override void OnPause(bool paused)
    {
        if (paused)
        {
            BtnPause();
        }
    }

    public void OnFrame()
    {
        // A gamepad's start button pauses, and goes on as a tap does.
        if (Input.KeyDown(Key.PadStart))
        {
            if (IsPaused)
            {
                BtnResume();
            }
            else
            {
                BtnPause();
            }
        }
        // Real time: the stop and the slow motion must end although game time hardly moves.
        if (hitStopLeft > 0f)
        {
            hitStopLeft -= Time.UnscaledDeltaTime;
            ApplyTimeScale();
        }
        else if (slowMotionLeft > 0f)
        {
            slowMotionLeft -= Time.UnscaledDeltaTime;
            ApplyTimeScale();
        }
    }

    /// <summary>True while a level is played: the states a pause holds and the back key asks in.</summary>
    public static bool IsLevelInPlay =>
        GameManager.instance?.levelState is LevelState.Playing or LevelState.Finishing;

    /// <summary>The back key: pauses a level in play, quits a paused one; false where it should just quit.</summary>
    public bool BackKey()
    {
        if (IsPaused)
        {
            BtnQuit();
            return true;
        }
        if (!IsLevelInPlay)
        {
            return false;
        }
        BtnPause();
        return true;
    }

    /// <summary>Pauses a level in play; elsewhere nothing is running that a pause would hold.</summary>
    public void BtnPause()
    {
        if (IsPaused || !IsLevelInPlay)
        {
            return;
        }
        IsPaused = true;
        pausePanel?.SetActive(true);
        pauseButton?.SetActive(false);
        // The cut labels stop with game time; left up, they would stand dimmed over PAUSED.
        floatingScores?.HideAll();
        Log.Info("paused");
        ApplyTimeScale();
        LevelStateScreenshots.TakeIn(Scene, "Paused");
    }

    public void BtnResume()
    {
        if (!IsPaused)
        {
            return;
        }
        IsPaused = false;
        pausePanel?.SetActive(false);
        pauseButton?.SetActive(true);
        Log.Info("resumed");
        ApplyTimeScale();
    }

    /// <summary>Quits from the pause: the attempt ends here, so it is recorded as a failure at its score.</summary>
    public void BtnQuit()
    {
        if (!IsPaused)
        {
            return;
        }
        Log.Info("quit from the pause");
        LevelManager.instance?.RecordQuit();
        Application.Quit();
    }

    /// <summary>Holds game time nearly still for the given real seconds, then runs it slow for the slow motion's real seconds.</summary>
    public void HitStop(float seconds, float slowSeconds = 0f)
    {
        hitStopLeft = Math.Max(hitStopLeft, seconds);
        if (slowSeconds > 0f)
        {
            slowMotionSeconds = slowSeconds;
            slowMotionLeft = slowSeconds;
        }
        ApplyTimeScale();
    }

    private void OnLevelStateChanged(LevelState state)
    {
        // Leaving play (a continue comes back through Playing) never leaves the game held.
        if (!IsLevelInPlay)
        {
            BtnResume();
        }
    }

    private void ApplyTimeScale() => Time.TimeScale = IsPaused ? 0f : hitStopLeft > 0f ? HitStopScale : SlowMotion();

    // From the slow scale back to 1, faster at the end, so the fail move speeds up into its fall.
    private float SlowMotion()
    {
        if (slowMotionLeft <= 0f)
        {
            return 1f;
        }
        var rest = slowMotionLeft / slowMotionSeconds;
        return SlowMotionScale + (1f - SlowMotionScale) * (1f - rest * rest);
    }
}
