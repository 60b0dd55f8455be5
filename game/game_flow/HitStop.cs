using Chopline.Engine;

namespace Chopline.Game;

/// <summary>A metal hit holds the game nearly still for a blink, so the blow lands, then plays the fail move's start in slow motion.</summary>
public sealed class HitStop : Component
{
    public float seconds = 0.09f;
    public float slowMotionSeconds = 0.5f;

    protected override void OnActivate() => ObstacleCollision.OnHitObstacle += OnHitObstacle;

    protected override void OnDeactivate() => ObstacleCollision.OnHitObstacle -= OnHitObstacle;

    private void OnHitObstacle(ObstacleType type)
    {
        if (type == ObstacleType.Metallic)
        {
            PauseManager.instance?.HitStop(seconds, slowMotionSeconds);
        }
    }
}
