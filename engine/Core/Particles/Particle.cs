using System.Numerics;

namespace Chopline.Engine;

/// <summary>One live particle, in its system's own space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Rgba Color;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float Life => Math.Clamp(Age / Lifetime, 0f, 1f);
}
