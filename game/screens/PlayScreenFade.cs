using Chopline.Engine;
using static Chopline.Game.GameManager;

namespace Chopline.Game;

/// <summary>
/// Fades the play screen out while the camera glides to the pot, so the pot scene is seen clear of it,
/// and back in at the next start. The panel stays open as the panel manager has it: only its alpha moves.
/// </summary>
public sealed class PlayScreenFade : Component, IFramePass
{
    /// <summary>Seconds of game time to fade out: done well before the camera arrives.</summary>
    public float fadeOutSeconds = 0.5f;

    public float fadeInSeconds = 0.3f;

    private UIRect panel = null!;
    private float target = 1f;

    protected override void OnCreate() => panel = GetComponent<UIRect>() ?? throw new InvalidOperationException($"'{SceneObject.Name}' needs a UIRect");

    // The panel opens at Playing, inside the raise this component would join too late to hear.
    protected override void OnActivate()
    {
        target = 1f;
        OnLevelStateChange += OnLevelStateChanged;
    }

    protected override void OnDeactivate() => OnLevelStateChange -= OnLevelStateChanged;

    public void OnFrame()
    {
        var seconds = target < panel.alpha ? fadeOutSeconds : fadeInSeconds;
        var step = seconds > 0f ? Time.DeltaTime / seconds : 1f;
        panel.alpha = target < panel.alpha ? Math.Max(target, panel.alpha - step) : Math.Min(target, panel.alpha + step);
    }

    private void OnLevelStateChanged(LevelState state)
    {
        if (state == LevelState.LevelUping)
        {
            target = 0f;
        }
    }
}
