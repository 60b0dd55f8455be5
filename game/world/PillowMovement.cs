using Chopline.Engine;

namespace Chopline.Game;

/// <summary>The end-of-level pillow: rides in like an item, stops at the knife and wins the level.</summary>
public sealed class PillowMovement : ConveyorRider, IFramePass
{
    public const float StopDistance = 0.1f;
    public const string SquashClip = "PillowAnim";

    public AnimationPlayer? anim;

    public Transform? knifeTransform;

    public ParticleSystem? pillowParticle1;

    public ParticleSystem? pillowParticle2;

    // The knife is looked up once: the scene must hold it whenever a pillow is made.
    protected override void OnCreate()
    {
        anim = GetComponent<AnimationPlayer>();
        knifeTransform = Scene.FindComponent<KnifeController>()?.Transform;
    }

    public void OnFrame()
    {
        // Also true for a pillow already past the knife.
        if (canMove && Ride() - knifeTransform!.Position.Z < StopDistance)
        {
            canMove = false;
            GameManager.instance!.ChangeLevelState(GameManager.LevelState.Succeed);
        }
    }

    /// <summary>The squash, played when the knife's success move ends.</summary>
    public void PillowAnim() => anim!.Play(SquashClip);

    /// <summary>The two feather bursts after the squash; the entry point for the pillow's own animation.</summary>
    public void PlayerParticleAfterAnimation()
    {
        pillowParticle1!.Play();
        pillowParticle2!.Play();
    }

    protected override bool MovesIn(GameManager.LevelState state) =>
        state is GameManager.LevelState.Playing or GameManager.LevelState.Finishing;
}
