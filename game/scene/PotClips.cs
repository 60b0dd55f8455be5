using System.Numerics;
using Chopline.Engine;
using static Chopline.Engine.KeyframeEase;

namespace Chopline.Game;

/// <summary>
/// The pot scene's three clips, keyed in the pot scene's own space: the knife comes down on the block and
/// sweeps the pieces off its edge into the pot, then knife and block leave the frame.
/// </summary>
public static class PotClips
{
    /// <summary>The knife's blade runs away from the camera, its flat facing the pot.</summary>
    public static readonly Vector3 KnifeTurn = new(0f, 90f, 0f);

    public static readonly Vector3 KnifeRest = new(-5.6f, 3.6f, 0f);
    public static readonly Vector3 BoardRest = new(-2.6f, MainScene.PotBlockHeight / 2f, 0f);

    public static AnimationClip KnifePan()
    {
        var edge = MainScene.PotBlockHeight + 0.04f;
        return new AnimationClip(EndLevelPot.KnifePanClip, 2f, WrapMode.Once)
            .Position("",
                new Keyframe(0f, KnifeRest),
                new Keyframe(0.35f, new Vector3(-5.5f, edge, 0f), In),
                new Keyframe(0.45f, new Vector3(-5.3f, edge, 0f), Linear),
                new Keyframe(1.75f, new Vector3(-0.9f, edge, 0f), Out),
                new Keyframe(2f, new Vector3(-0.6f, edge + 0.9f, 0f), Out))
            .Rotation("",
                new Keyframe(0f, KnifeTurn),
                new Keyframe(0.35f, KnifeTurn + new Vector3(0f, 0f, -6f)),
                new Keyframe(1.75f, KnifeTurn + new Vector3(0f, 0f, -10f)),
                new Keyframe(2f, KnifeTurn + new Vector3(0f, 0f, 12f), Out));
    }

    public static AnimationClip KnifePanTakeAway() =>
        new AnimationClip(EndLevelPot.KnifePanTakeAwayClip, 0.5f, WrapMode.Once)
            .Position("",
                new Keyframe(0f, new Vector3(-0.6f, MainScene.PotBlockHeight + 0.94f, 0f)),
                new Keyframe(0.5f, new Vector3(7f, 10f, 3f), In))
            .Rotation("",
                new Keyframe(0f, KnifeTurn + new Vector3(0f, 0f, 12f)),
                new Keyframe(0.5f, KnifeTurn + new Vector3(0f, 70f, 40f), In));

    public static AnimationClip ChoppingBoardTakeAway() =>
        new AnimationClip(EndLevelPot.ChoppingBoardTakeAwayClip, 0.5f, WrapMode.Once)
            .Position("",
                new Keyframe(0f, BoardRest),
                new Keyframe(0.1f, BoardRest + new Vector3(0.3f, 0f, 0f), Out),
                new Keyframe(0.5f, BoardRest + new Vector3(-13f, 0f, 0f), In));
}
