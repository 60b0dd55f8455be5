using System.Diagnostics.CodeAnalysis;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>Keeps the player's level number and counts the slices still needed to win the attempt.</summary>
public sealed class LevelManager : Component
{
    public const string LevelKey = "level";

    public static LevelManager? instance;

    /// <summary>Slices still needed and the full count of the attempt, after every change.</summary>
    public static event Action<int, int>? OnSliceIndexChanged;

    public int level = 1;

    public int slicesToLevelUp;

    public int maxSlicesToLevelUp;

    public int neededSlicesToLevelUp = 500;

    // Game time at which the attempt began (a continue goes on with it); negative between attempts.
    private float attemptStart = -1f;

    protected override void OnCreate()
    {
        // A later second instance stays alive but does not take the slot.
        if (instance == null || !instance.IsAlive)
        {
            instance = this;
        }
        level = StoredRange.ReadInt(Settings, Log, LevelKey, 1, 1, int.MaxValue);
    }

    protected override void OnDestroyed() => LeaveSlot(ref instance);

    protected override void OnActivate() => GameManager.OnLevelStateChange += OnLevelStateChange;

    protected override void OnDeactivate() => GameManager.OnLevelStateChange -= OnLevelStateChange;

    /// <summary>Counts one cut slice; the count runs on below zero while the level finishes.</summary>
    public void SliceObject()
    {
        slicesToLevelUp--;
        OnSliceIndexChanged?.Invoke(slicesToLevelUp, maxSlicesToLevelUp);
        if (slicesToLevelUp <= 0)
        {
            StartToEndTheLevel();
        }
    }

    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "An operation of the component that the game's rules name")]
    public void StartToEndTheLevel()
    {
        var game = GameManager.instance!;
        if (game.levelState != GameManager.LevelState.Finishing)
        {
            game.ChangeLevelState(GameManager.LevelState.Finishing);
        }
    }

    private void OnLevelStateChange(GameManager.LevelState currentState)
    {
        switch (currentState)
        {
            case GameManager.LevelState.ReadyToStart:
                attemptStart = -1f;
                CalculateSlicesToLevelUp();
                break;
            case GameManager.LevelState.Playing when attemptStart < 0f:
                attemptStart = Time.GameTime;
                break;
            case GameManager.LevelState.Succeed:
                AnalyticsManager.LevelSuccess(level, ScoreManager.instance?.score ?? 0, AttemptSeconds());
                LevelUp();
                break;
            case GameManager.LevelState.Failed:
                AnalyticsManager.GameEnd(level, ScoreManager.instance?.score ?? 0, ProgressPercent(), AttemptSeconds());
                break;
        }
    }

    /// <summary>The attempt ends as the player quits from the pause: recorded as a failure, marked as a quit.</summary>
    public void RecordQuit() =>
        AnalyticsManager.GameEnd(level, ScoreManager.instance?.score ?? 0, ProgressPercent(), AttemptSeconds(), quit: true);

    private void CalculateSlicesToLevelUp()
    {
        slicesToLevelUp = maxSlicesToLevelUp = EasyStartTest.SlicesFor(level, neededSlicesToLevelUp);
        OnSliceIndexChanged?.Invoke(maxSlicesToLevelUp, maxSlicesToLevelUp);
    }

    private int AttemptSeconds() => attemptStart < 0f ? 0 : (int)MathF.Round(Time.GameTime - attemptStart);

    /// <summary>How far into the level the attempt came: the share of its slices cut, in whole percent.</summary>
    private int ProgressPercent() =>
        maxSlicesToLevelUp <= 0 ? 0 : Math.Clamp((maxSlicesToLevelUp - slicesToLevelUp) * 100 / maxSlicesToLevelUp, 0, 100);

    private void LevelUp()
    {
        level++;
        Settings.SetInt(LevelKey, level);
    }
}
