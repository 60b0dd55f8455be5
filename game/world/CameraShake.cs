using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// Shakes the view on a hit: a little for wood, more for metal, a touch when the combo tops out.
/// It moves the camera's eye offset only, so the glide to the pot keeps its own position.
/// </summary>
public sealed class CameraShake : Component, IFramePass
{
    public float woodStrength = 0.12f;
    public float metalStrength = 0.6f;
    public float topComboStrength = 0.04f;
    public float duration = 0.3f;
    public float metalDuration = 0.55f;

    private Camera view = null!;
    private float strength;
    private float left;
    private float length = 1f;
    private float phase;
    private int lastComboValue = ComboManager.MinValue;
    private bool shotPending;

    protected override void OnCreate() => view = GetComponent<Camera>() ?? throw new InvalidOperationException($"'{SceneObject.Name}' needs a camera");

    protected override void OnActivate()
    {
        ObstacleCollision.OnHitObstacle += OnHitObstacle;
        ComboManager.OnComboChanged += OnComboChanged;
    }

    protected override void OnDeactivate()
    {
        ObstacleCollision.OnHitObstacle -= OnHitObstacle;
        ComboManager.OnComboChanged -= OnComboChanged;
        view.Offset = Vector3.Zero;
    }

    public void Shake(float amount) => Shake(amount, duration);

    /// <summary>Starts a shake unless a stronger one is still playing.</summary>
    public void Shake(float amount, float seconds)
    {
        if (amount >= strength * (left / length))
        {
            strength = amount;
            left = seconds;
            length = seconds;
        }
    }

    public void OnFrame()
    {
        if (left <= 0f)
        {
            return;
        }
        // Real time, so the shake plays through a hit-stop; no random draws, so runs stay replayable.
        left = Math.Max(0f, left - Time.UnscaledDeltaTime);
        phase += Time.UnscaledDeltaTime;
        var fall = left / length;
        var size = strength * fall * fall;
        view.Offset = size * new Vector3(MathF.Sin(phase * 97f), MathF.Sin(phase * 131f + 1.3f) * 0.7f, 0f);
        if (shotPending)
        {
            shotPending = false;
            LevelStateScreenshots.TakeIn(Scene, "Shake");
        }
    }

    private void OnHitObstacle(ObstacleType type)
    {
        if (type == ObstacleType.Metallic)
        {
            Shake(metalStrength, metalDuration);
        }
        else
        {
            Shake(woodStrength);
        }
        shotPending = type == ObstacleType.Metallic;
    }

    private void OnComboChanged(int comboValue, float comboCount, float maxCombo)
    {
        if (comboValue == ComboManager.MaxValue && lastComboValue < ComboManager.MaxValue)
        {
            Shake(topComboStrength);
        }
        lastComboValue = comboValue;
    }
}
