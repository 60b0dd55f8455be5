namespace Chopline.Game;

/// <summary>What a stroke landed on: wood stuns the knife, metal fails the level.</summary>
public enum ObstacleType
{
    Wooden = 0,
    Metallic = 1,
}
