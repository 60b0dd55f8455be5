using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// A piece that makes a food recognisable (a stalk, leaves, a tip), carried by one of its slices:
/// index 0 is the slice nearest the knife, −1 the last one.
/// </summary>
public sealed record Decoration(Mesh Mesh, Rgba Colour, int SliceIndex, Vector3 Position, Quaternion Rotation);
