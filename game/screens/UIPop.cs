using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// A screen element arrives with a small bounce: its scale swells, dips and settles within a quarter
/// second of being shown. It starts and ends at its own size, so the frame a screen opens on shows
/// its real layout and nothing the rules time waits for it.
/// </summary>
public sealed class UIPop : Component, IFramePass
{
    public float amount = 0.08f;
    public float seconds = 0.28f;
    /// <summary>Counts real time: for what shows while game time stands still (the PAUSED panel).</summary>
    public bool unscaled;
    /// <summary>When set, a screenshot of the bounce's middle is asked for (once per run).</summary>
    public string? screenshotLabel;

    private float elapsed;

    protected override void OnActivate()
    {
        elapsed = 0f;
        Transform.LocalScale = Vector3.One;
    }

    protected override void OnDeactivate() => Transform.LocalScale = Vector3.One;

    public void OnFrame()
    {
        if (elapsed >= seconds)
        {
            return;
        }
        var before = elapsed;
        elapsed = Math.Min(seconds, elapsed + (unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime));
        var u = elapsed / seconds;
        var scale = 1f + amount * MathF.Sin(3f * MathF.PI * u) * (1f - u);
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        if (screenshotLabel != null && before < seconds / 6f && elapsed >= seconds / 6f)
        {
            LevelStateScreenshots.TakeIn(Scene, screenshotLabel);
            screenshotLabel = null;
        }
    }
}
