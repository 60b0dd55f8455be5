using Chopline.Engine;

namespace Chopline.Game;

/// <summary>One design of the house interstitial card: its header colour, picture, lines and where its button goes.</summary>
public sealed record HouseCard(string Title, string Subtitle, Rgba Header, Sprite Picture, string Line, string Call, HouseAdTarget Target);
