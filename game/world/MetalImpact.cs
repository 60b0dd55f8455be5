using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// What a metal hit looks like besides the shake: sparks where the blade meets the metal and a short white
/// flash over the play view from the blow, clear around it so the sparks read. The flash runs on real time, so it fades through the hit-stop and the slow motion,
/// and lasts a few drawn frames at the least.
/// </summary>
public sealed class MetalImpact : Component, IFramePass
{
    /// <summary>The flash's opacity at the blow, 0 to 255: the belt stays readable through it.</summary>
    public const byte FlashPeak = 220;

    public ParticleSystem sparks = null!;
    public UIImage flash = null!;
    public float flashSeconds = 0.2f;

    /// <summary>Frames the flash is drawn at the least, so a slow frame cannot swallow it.</summary>
    public int flashFrames = 6;

    private float flashLeft;
    private int flashFramesLeft;
    private float secondsSinceHit = -1f;
    private long hitFrame;

    protected override void OnActivate() => ObstacleCollision.OnHitObstacle += OnHitObstacle;

    protected override void OnDeactivate()
    {
        ObstacleCollision.OnHitObstacle -= OnHitObstacle;
        flashLeft = 0f;
        flashFramesLeft = 0;
        ShowFlash();
    }

    public void OnFrame()
    {
        if (flashLeft <= 0f && flashFramesLeft <= 0)
        {
            return;
        }
        flashLeft = Math.Max(0f, flashLeft - Time.UnscaledDeltaTime);
        flashFramesLeft = Math.Max(0, flashFramesLeft - 1);
        ShowFlash();
        // The sparks leave the blade in the frame after the hit; the picture waits until they have spread a little,
        // in real time as they fly, so a slow frame cannot let them die first, and never shoots the hit's own frame.
        if (secondsSinceHit >= 0f && Time.FrameCount > hitFrame)
        {
            secondsSinceHit += Time.UnscaledDeltaTime;
            if (secondsSinceHit >= 0.06f)
            {
                secondsSinceHit = -1f;
                LevelStateScreenshots.TakeIn(Scene, "FailFlash");
            }
        }
    }

    private void OnHitObstacle(ObstacleType type)
    {
        if (type != ObstacleType.Metallic)
        {
            return;
        }
        sparks.Play();
        var view = Scene.FindComponent<Camera>();
        if (view != null)
        {
            var screen = Scene.Platform.Screen;
            flash.Rect.anchorMin = flash.Rect.anchorMax = view.WorldToViewport(sparks.Transform.Position, screen.Width / (float)screen.Height);
        }
        flashLeft = flashSeconds;
        flashFramesLeft = flashFrames;
        secondsSinceHit = 0f;
        hitFrame = Time.FrameCount;
        ShowFlash();
    }

    private void ShowFlash()
    {
        var left = Math.Max(flashSeconds > 0f ? flashLeft / flashSeconds : 0f, flashFrames > 0 ? (float)flashFramesLeft / flashFrames : 0f);
        flash.color = Rgba.White.WithAlpha((byte)(FlashPeak * left));
    }
}
