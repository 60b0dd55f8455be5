using Chopline.Engine;

namespace Chopline.Game;

/// <summary>The score of the current attempt: points per cut slice times the last announced combo value.</summary>
public sealed class ScoreManager : Component
{
    public static ScoreManager? instance;

    /// <summary>The new total after every increase.</summary>
    public static event Action<int>? IncreaseScoreAction;

    /// <summary>The final score of an attempt, at Failed and at Finish.</summary>
    public static event Action<int>? CalculateScore;

    public int score;

    public int scoreIncreaseAmount = 6;

    private int comboMultipler = 1;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed() => LeaveSlot(ref instance);

    protected override void OnActivate()
    {
        GameManager.OnLevelStateChange += OnLevelStateChange;
        Slice.IncreaseScore += IncreaseScore;
        ComboManager.OnComboChanged += OnComboValueChanged;
    }

    protected override void OnDeactivate()
    {
        GameManager.OnLevelStateChange -= OnLevelStateChange;
        Slice.IncreaseScore -= IncreaseScore;
        ComboManager.OnComboChanged -= OnComboValueChanged;
    }

    public void IncreaseScore()
    {
        score += scoreIncreaseAmount * comboMultipler;
        IncreaseScoreAction?.Invoke(score);
    }

    public void OnComboValueChanged(int comboValue, float comboCount, float maxComboCount) => comboMultipler = comboValue;

    private void OnLevelStateChange(GameManager.LevelState currentState)
    {
        switch (currentState)
        {
            case GameManager.LevelState.ReadyToStart:
                // Silent: the play screen shows 0 when it opens.
                score = 0;
                break;
            case GameManager.LevelState.Failed:
            case GameManager.LevelState.Finish:
                CalculateScore?.Invoke(score);
                break;
        }
    }
}
