namespace Chopline.Game;

/// <summary>An ad request; the game only ever sends the empty default one.</summary>
public sealed class AdRequest
{
}
