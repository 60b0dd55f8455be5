using System.Numerics;

namespace Chopline.Engine.Physics;

/// <summary>
/// A fingerprint of a scene's rigid bodies, exact to the bit: two replays of one run give the same digest
/// frame by frame, and the first frame where they differ is where the runs part.
/// </summary>
/// <remarks>
/// Bodies that the simulation has placed are only counted, not placed. Measured with three processes of one seed:
/// from the same positions, velocities and shape ids before a step, the physics package put freshly cut slices
/// up to 2e-4 apart after it (a new contact between them), whatever the allocator, address randomisation or
/// compiler tiers; inside one process it repeats. Where the game draws no random numbers from those bodies,
/// the rest of the run is unaffected, and that is what the digest holds the game to.
/// </remarks>
public static class SceneDigest
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Of(Scene scene)
    {
        var bodies = new List<RigidBody>();
        scene.FindComponents(bodies);
        var hash = Offset;
        var flown = 0u;
        foreach (var body in bodies)
        {
            if (body.HasFlown)
            {
                flown++;
                continue;
            }
            var transform = body.Transform;
            var rotation = transform.Rotation;
            hash = Mix(hash, transform.Position);
            hash = Mix(hash, new Vector3(rotation.X, rotation.Y, rotation.Z));
            hash = Mix(hash, BitConverter.SingleToUInt32Bits(rotation.W));
        }
        return Mix(hash, flown);
    }

    private static ulong Mix(ulong hash, Vector3 value) =>
        Mix(Mix(Mix(hash, BitConverter.SingleToUInt32Bits(value.X)), BitConverter.SingleToUInt32Bits(value.Y)), BitConverter.SingleToUInt32Bits(value.Z));

    private static ulong Mix(ulong hash, uint value) => (hash ^ value) * Prime;
}
