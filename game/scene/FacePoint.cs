namespace Chopline.Game;

/// <summary>
/// A point of a food's cut face: <see cref="Rim"/> is 0 at the centre and 1 on the outline, <see cref="Angle"/>
/// in radians, <see cref="X"/> and <see cref="Y"/> in units of the half width and height.
/// </summary>
public readonly record struct FacePoint(float Rim, float Angle, float X, float Y);
