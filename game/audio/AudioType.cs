namespace Chopline.Game;

/// <summary>The sounds the game asks for.</summary>
public enum AudioType
{
    Click = 0,
    Success = 1,
    Fail = 2,
    MetalHit = 3,
    WoodHit = 4,
    ComboStep = 5,
    Coin = 6,
    Button = 7,
    Music = 8,
}
