namespace Chopline.Engine;

/// <summary>The part of a transform a track drives, in local space.</summary>
public enum AnimatedProperty
{
    Position,

    /// <summary>Euler angles in degrees, so a track can turn more than half a circle between two keys.</summary>
    Rotation,

    Scale,
}
