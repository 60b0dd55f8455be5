using Chopline.Engine;

namespace Chopline.Game;

/// <summary>Carries a food item or obstacle towards the knife and removes it once it has passed the belt's end.</summary>
public sealed class ObjectMovement : ConveyorRider, IFramePass, IReusable
{
    public const float DestroyDepth = 2f;

    public void ResetForReuse() => ResetRide();

    public void OnFrame()
    {
        if (canMove && Ride() < DestroyDepth)
        {
            Scene.Destroy(SceneObject);
        }
    }

    // Items ride on the start screen and while the level runs or is being won; they stop from Failing on.
    protected override bool MovesIn(GameManager.LevelState state) => state < GameManager.LevelState.Failing;
}
