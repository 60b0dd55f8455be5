using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>Makes the puff of a cut slice: a copy of the burst template in the slice's colour, gone after a second.</summary>
public sealed class SliceParticleManager : Component
{
    public static readonly Vector3 BurstOffset = new(0f, 1f, 0f);
    public static readonly Quaternion BurstRotation = Rotations.Euler(-90f, 0f, 0f);
    public const float BurstLifetime = 1f;

    public static SliceParticleManager? instance;

    public Template? sliceEffect;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed() => LeaveSlot(ref instance);

    public void PlaySliceParticleAnim(Vector3 pos, Rgba particleColor, Transform? parent)
    {
        var burst = Scene.Instantiate(sliceEffect!, pos + BurstOffset, BurstRotation, parent?.SceneObject);
        burst.GetComponent<ParticleSystem>()!.StartColor = particleColor;
        Scene.Destroy(burst, BurstLifetime);
    }
}
