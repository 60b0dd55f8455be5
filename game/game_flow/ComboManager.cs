using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// A meter from 0 to 100 that rises in ticks while the finger is held during play and falls while it is up;
/// every 20 points is one combo value, 1 to 5.
/// </summary>
public sealed class ComboManager : Component, IFramePass
{
    public const float MaxCombo = 100f;
    public const float FallingFloor = 1f;
    public const float WoodenHitFloor = 0f;
    public const float WoodenHitLoss = 20f;
    public const float PointsPerValue = 20f;
    public const int MinValue = 1;
    public const int MaxValue = 5;

    // Every food and obstacle on the belt joins: a channel, so their joins allocate nothing.
    private static readonly Channel<Action<int, float, float>> ComboListeners = new();

    /// <summary>The combo value, the meter and the meter's maximum, after every change of the meter.</summary>
    public static event Action<int, float, float>? OnComboChanged
    {
        add => ComboListeners.Join(value);
        remove => ComboListeners.Leave(value);
    }

    /// <summary>The speed effect, shown exactly while the combo value is 5.</summary>
    public SceneObject? speedParticle;

    public int currentComboValue = 1;

    public float comboIncreaseRate;

    public float comboCount;

    public float timeCounter;

    public float timeIncreaseRate;

    public float timeDecreaseRate;

    public bool doingCombo;

    protected override void OnActivate()
    {
        InputController.OnTouchDown += OnTouchDown;
        InputController.OnTouchUp += OnTouchUp;
        GameManager.OnLevelStateChange += OnLevelStateChange;
        KnifeController.OnHitWood += HitWood;
    }

    protected override void OnDeactivate()
    {
        InputController.OnTouchDown -= OnTouchDown;
        InputController.OnTouchUp -= OnTouchUp;
        GameManager.OnLevelStateChange -= OnLevelStateChange;
        KnifeController.OnHitWood -= HitWood;
    }

    public void OnFrame()
    {
        if (doingCombo)
        {
            IncreaseCombo();
        }
        else
        {
            DecreaseCombo();
        }
    }

    /// <summary>A stroke landed on a wooden obstacle; the timer is left alone.</summary>
    public void HitWood()
    {
        comboCount = Math.Max(comboCount - WoodenHitLoss, WoodenHitFloor);
        CalculateComboValue();
    }

    private static bool InPlay => GameManager.instance!.levelState is GameManager.LevelState.Playing or GameManager.LevelState.Finishing;

    private void OnTouchDown()
    {
        if (InPlay)
        {
            doingCombo = true;
        }
    }

    private void OnTouchUp()
    {
        if (InPlay)
        {
            doingCombo = false;
        }
    }

    private void OnLevelStateChange(GameManager.LevelState currentState)
    {
        speedParticle?.SetActive(false);
        if (currentState == GameManager.LevelState.Playing)
        {
            // Silent: listeners keep the last value until the first tick of the attempt.
            currentComboValue = 1;
            comboCount = 0f;
            timeCounter = 0f;
        }
    }

    private void IncreaseCombo()
    {
        if (TimerReached(timeIncreaseRate))
        {
            comboCount = Math.Min(comboCount + comboIncreaseRate, MaxCombo);
            CalculateComboValue();
        }
    }

    private void DecreaseCombo()
    {
        if (TimerReached(timeDecreaseRate))
        {
            comboCount = Math.Max(comboCount - comboIncreaseRate, FallingFloor);
            CalculateComboValue();
        }
    }

    // One timer for both directions; the time beyond the interval is dropped, so ticks fall on frame boundaries.
    private bool TimerReached(float interval)
    {
        if (!InPlay)
        {
            return false;
        }
        timeCounter += Time.DeltaTime;
        if (timeCounter < interval)
        {
            return false;
        }
        timeCounter = 0f;
        return true;
    }

    private void CalculateComboValue()
    {
        var value = (int)(comboCount / PointsPerValue) + 1;
        currentComboValue = Math.Clamp(value, MinValue, MaxValue);
        using (var raise = ComboListeners.Begin())
        {
            foreach (var listener in raise.Subscribers)
            {
                listener(currentComboValue, comboCount, MaxCombo);
            }
        }
        speedParticle?.SetActive(currentComboValue == MaxValue);
    }
}
