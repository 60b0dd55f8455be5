namespace Chopline.Game;

/// <summary>Where a house advertisement's button takes the player: what it promotes is in the game itself.</summary>
public enum HouseAdTarget
{
    KnifeStore,
    FoodStore,
    Play,
}
