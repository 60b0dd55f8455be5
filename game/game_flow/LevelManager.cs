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
                CalculateSlicesToLevelUp();
                break;
            case GameManager.LevelState.Succeed:
                AnalyticsManager.LevelSuccess(level);
                LevelUp();
                break;
            case GameManager.LevelState.Failed:
                AnalyticsManager.GameEnd(level, ScoreManager.instance?.score ?? 0);
                break;
        }
    }

    private void CalculateSlicesToLevelUp()
    {
        slicesToLevelUp = maxSlicesToLevelUp = neededSlicesToLevelUp;
        OnSliceIndexChanged?.Invoke(neededSlicesToLevelUp, neededSlicesToLevelUp);
    }

    private void LevelUp()
    {
        level++;
        Settings.SetInt(LevelKey, level);
    }
}
