using Chopline.Engine;

namespace Chopline.Game;

/// <summary>Tests every stroke against an obstacle's depth, with a wider reach than a slice's, and reports the first hit.</summary>
public sealed class ObstacleCollision : Component, IStrokeTarget, IReusable
{
    public const float HitTolerance = 1f;

    /// <summary>Raised when a stroke lands on an obstacle, at most once per obstacle.</summary>
    public static event Action<ObstacleType>? OnHitObstacle;

    public ObstacleType obstacleType;

    public Transform? obstacleTransform;

    public bool isHit;

    public void ResetForReuse()
    {
        obstacleType = default;
        obstacleTransform = null;
        isHit = false;
    }

    protected override void OnActivate()
    {
        obstacleTransform = Transform;
        KnifeReach.Join(this);
    }

    protected override void OnDeactivate() => KnifeReach.Leave(this);

    public void OnKnifeDown(float knifeZPosition)
    {
        if (MathF.Abs(obstacleTransform!.Position.Z - knifeZPosition) >= HitTolerance || isHit)
        {
            return;
        }
        isHit = true;
        OnHitObstacle?.Invoke(obstacleType);
    }
}
