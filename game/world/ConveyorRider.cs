using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// What every thing on the belt shares: it rides towards smaller z at a speed that follows the combo
/// and moves only in the level states its kind allows.
/// </summary>
public abstract class ConveyorRider : Component
{
    public const float BaseSpeed = 10f;
    public const float SpeedPerComboValue = 1.5f;

    public float baseSpeedValue = BaseSpeed;

    public float speed = BaseSpeed;

    public Transform? objectTransform;

    /// <summary>True from creation, whatever the state, until the next state change.</summary>
    public bool canMove = true;

    // Made once: a method group makes a new delegate at every join.
    private readonly Action<GameManager.LevelState> levelStateListener;
    private readonly Action<int, float, float> comboListener;

    protected ConveyorRider()
    {
        levelStateListener = OnLevelStateChange;
        comboListener = OnComboChanged;
    }

    /// <summary>For a reused rider: back to its state as constructed.</summary>
    protected void ResetRide()
    {
        baseSpeedValue = BaseSpeed;
        speed = BaseSpeed;
        objectTransform = null;
        canMove = true;
    }

    protected override void OnActivate()
    {
        GameManager.OnLevelStateChange += levelStateListener;
        ComboManager.OnComboChanged += comboListener;
    }

    protected override void OnDeactivate()
    {
        GameManager.OnLevelStateChange -= levelStateListener;
        ComboManager.OnComboChanged -= comboListener;
    }

    protected override void OnFirstFrame() => objectTransform = Transform;

    public void OnComboChanged(int comboValue, float comboCount, float maxCombo) => speed = comboValue * SpeedPerComboValue + baseSpeedValue;

    protected abstract bool MovesIn(GameManager.LevelState state);

    /// <summary>Moves one frame along the belt and returns the new z.</summary>
    protected float Ride()
    {
        var position = objectTransform!.Position;
        position.Z -= Time.DeltaTime * speed;
        objectTransform.Position = position;
        return position.Z;
    }

    private void OnLevelStateChange(GameManager.LevelState state) => canMove = MovesIn(state);
}
