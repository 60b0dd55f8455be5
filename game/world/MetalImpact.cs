using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// What a metal hit looks like besides the shake: sparks where the blade meets the metal and a short white
/// flash over the play view. The flash runs on real time, so it fades through the hit-stop and the slow motion.
/// </summary>
public sealed class MetalImpact : Component, IFramePass
{
    /// <summary>The flash's opacity at the blow, 0 to 255: the belt stays readable through it.</summary>
    public const byte FlashPeak = 170;

    public ParticleSystem sparks = null!;
    public UIImage flash = null!;
    public float flashSeconds = 0.2f;

    private float flashLeft;
    private int framesSinceHit = -1;

    protected override void OnActivate() => ObstacleCollision.OnHitObstacle += OnHitObstacle;

    protected override void OnDeactivate()
    {
        ObstacleCollision.OnHitObstacle -= OnHitObstacle;
        flashLeft = 0f;
        ShowFlash();
    }

    public void OnFrame()
    {
        if (flashLeft <= 0f)
        {
            return;
        }
        flashLeft = Math.Max(0f, flashLeft - Time.UnscaledDeltaTime);
        ShowFlash();
        // The sparks leave the blade in the frame after the hit, so the picture waits one more.
        if (++framesSinceHit == 2)
        {
            LevelStateScreenshots.TakeIn(Scene, "FailFlash");
        }
    }

    private void OnHitObstacle(ObstacleType type)
    {
        if (type != ObstacleType.Metallic)
        {
            return;
        }
        sparks.Play();
        flashLeft = flashSeconds;
        framesSinceHit = 0;
        ShowFlash();
    }

    private void ShowFlash() => flash.color = Rgba.White.WithAlpha((byte)(FlashPeak * (flashSeconds > 0f ? flashLeft / flashSeconds : 0f)));
}
