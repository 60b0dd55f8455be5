using System.Numerics;
using Chopline.Engine;
using static Chopline.Engine.KeyframeEase;

namespace Chopline.Game;

/// <summary>
/// The knife's four clips. The knife's own object is animated, so resetting its transform undoes
/// any pose; keys are written as offsets from the rest pose the knife has in the scene.
/// The holder's scale and the stun stars are animated by path.
/// </summary>
public static class KnifeClips
{
    public const string Holder = "Holder";
    public const string DizzyEffect = "DizzyEffect";

    /// <summary>Height of the blade's edge above the belt at rest; a stroke brings it down to the belt.</summary>
    public const float Lift = 2.8f;

    /// <summary>Seconds into a stroke at speed 1 when the blade reaches the board: two frames at 60 Hz.</summary>
    public const float LandAt = 0.03f;

    public static void AddTo(AnimationPlayer player, Vector3 rest)
    {
        player.DefaultClip = Slice(rest);
        player.AddClip(Dizzy(rest)).AddClip(Success(rest)).AddClip(Fail(rest));
    }

    // The blade falls at once (a press must be felt within a few frames), bites, rebounds a little and lifts
    // above its rest: that lift is the wind-up of the next blow while the finger is held.
    private static AnimationClip Slice(Vector3 rest) =>
        new AnimationClip(KnifeController.SliceClip, 0.4f)
            .Position("", At(rest, 0f, 0f), At(rest, LandAt, -Lift, In), At(rest, 0.06f, 0.18f - Lift, Out), At(rest, 0.09f, 0.1f - Lift), At(rest, 0.3f, 0.55f, Out), At(rest, 0.4f, 0f, In))
            .Rotation("", Turn(0f), Turn(LandAt, x: 5f, z: 2.5f, ease: In), Turn(0.09f, x: 2f, z: 1f), Turn(0.3f, x: -6f, z: -5f, ease: Out), Turn(0.4f, ease: In))
            .Scale(Holder, Size(0f, 1f), Size(LandAt, 1f), Size(0.05f, 1.04f, 0.93f, Out), Size(0.1f, 1f), Size(0.4f, 1f))
            .WithEvents(
                AnimationEvent.Call<KnifeController>(LandAt, nameof(KnifeController.KnifeDown), knife => knife.KnifeDown()),
                AnimationEvent.Call<KnifeController>(0.3f, nameof(KnifeController.KnifeUp), knife => knife.KnifeUp()));

    // Knocked back up from the board, the knife reels from side to side and comes to rest; the stars pop in.
    private static AnimationClip Dizzy(Vector3 rest) =>
        new AnimationClip(KnifeController.DizzyClip, 0.6f, WrapMode.Once)
            .Position("", At(rest, 0f, -Lift), At(rest, 0.12f, 0.5f, Out), At(rest, 0.3f, 0.2f), At(rest, 0.6f, 0f))
            .Rotation("",
                Turn(0f), Turn(0.1f, z: 16f, y: -10f, ease: Out), Turn(0.18f, z: -13f, y: 9f), Turn(0.26f, z: 10f, y: -7f),
                Turn(0.34f, z: -7f, y: 5f), Turn(0.42f, z: 5f, y: -3f), Turn(0.5f, z: -2f), Turn(0.6f))
            .Scale(DizzyEffect, Size(0f, 0.2f), Size(0.15f, 1.2f, ease: Out), Size(0.25f, 1f));

    // A leap with a full turn, a proud tilt at the top, and a soft landing back at rest.
    private static AnimationClip Success(Vector3 rest) =>
        new AnimationClip(KnifeController.SuccessClip, 1.3f, WrapMode.Once)
            .Position("", At(rest, 0f, 0f), At(rest, 0.3f, 2.4f, Out), At(rest, 0.75f, 2.7f), At(rest, 0.95f, 2.6f), At(rest, 1.3f, 0f))
            .Rotation("", Turn(0f), Turn(0.3f, z: -12f, ease: Out), Turn(0.75f, y: 360f, z: -8f), Turn(0.95f, y: 360f, z: 18f, x: -8f, ease: Out), Turn(1.3f, y: 360f))
            .Scale(Holder, Size(0f, 1f), Size(0.3f, 1.1f), Size(0.75f, 1.25f), Size(0.95f, 1.3f, ease: Out), Size(1.3f, 1f));

    // Thrown up and twisted by the metal, the knife rattles and sags into a crooked, beaten pose.
    private static AnimationClip Fail(Vector3 rest) =>
        new AnimationClip(KnifeController.FailClip, 1f, WrapMode.Once)
            .Position("", At(rest, 0f, -Lift), At(rest, 0.12f, 1.3f, Out, z: -1.2f), At(rest, 0.3f, 1f, z: -1f), At(rest, 1f, -1.1f, z: -0.8f))
            .Rotation("",
                Turn(0f), Turn(0.12f, x: -24f, z: 34f, ease: Out), Turn(0.18f, x: -20f, z: 24f), Turn(0.24f, x: -22f, z: 38f),
                Turn(0.3f, x: -18f, z: 28f), Turn(0.36f, x: -20f, z: 33f), Turn(1f, x: -12f, y: 14f, z: 26f))
            .Scale(Holder, Size(0f, 1f), Size(0.06f, 1.1f, 0.85f, Out), Size(0.2f, 1f));

    private static Keyframe At(Vector3 rest, float time, float up, KeyframeEase ease = InOut, float z = 0f) =>
        new(time, rest + new Vector3(0f, up, z), ease);

    private static Keyframe Turn(float time, float x = 0f, float y = 0f, float z = 0f, KeyframeEase ease = InOut) =>
        new(time, new Vector3(x, y, z), ease);

    private static Keyframe Size(float time, float across, float? up = null, KeyframeEase ease = InOut) =>
        new(time, new Vector3(across, up ?? across, across), ease);
}
