/*
 * Plays a short exit of the title when the level goes from ready to playing. The state event
 * resets the clock, shows the children and places them at the start; each frame then advances the
 * clock and places them again, until it runs out and they are hidden. The clock doubles as the
 * state: at or past its full length, nothing plays. Placement works from colours and a position
 * captured at creation, so rounding doesn't build up.
 */
using System.Numerics;
using Chopline.Engine;
using static Chopline.Game.GameManager;

namespace Chopline.Game;

/// <summary>
/// When PLAY is tapped the start screen is gone at once, as the rules have it; this stand-in of its title
/// then leaves, flying up and fading, while a ring bursts from where PLAY was. The play screen's top
/// elements wait for it to have gone.
/// </summary>
public sealed class StartExit : Component, IFramePass
{
    public float seconds = 0.25f;
    public float rise = 520f;

    public UIRect title = null!;
    public UIRect burst = null!;
    public UIText[] texts = Array.Empty<UIText>();
    public UIImage[] images = Array.Empty<UIImage>();

    private Rgba[] textColours = Array.Empty<Rgba>();
    private Rgba[] outlineColours = Array.Empty<Rgba>();
    private Rgba[] imageColours = Array.Empty<Rgba>();
    private Vector2 titleRest;
    private LevelState lastState = LevelState.ReadyToStart;
    private float elapsed;
    private bool shotTaken;

    /// <summary>True while the title is on its way out.</summary>
    public bool IsLeaving => elapsed < seconds;

    protected override void OnCreate()
    {
        textColours = texts.Select(t => t.color).ToArray();
        outlineColours = texts.Select(t => t.outlineColor).ToArray();
        imageColours = images.Select(i => i.color).ToArray();
        titleRest = title.anchoredPosition;
        // Starts the clock as run out; the default of 0 would count as leaving and play the exit
        // unasked.
        elapsed = seconds;
    }

    protected override void OnActivate() => OnLevelStateChange += OnLevelStateChanged;

    protected override void OnDeactivate() => OnLevelStateChange -= OnLevelStateChanged;

    protected override void OnFirstFrame() => Show(false);

    private void OnLevelStateChanged(LevelState state)
    {
        if (state == LevelState.Playing && lastState == LevelState.ReadyToStart)
        {
            elapsed = 0f;
            Show(true);
            Place(0f);
        }
        // Recorded for every state, so entering Playing from anything but ReadyToStart does not
        // replay the exit.
        lastState = state;
    }

    public void OnFrame()
    {
        if (elapsed >= seconds)
        {
            return;
        }
        elapsed += Time.DeltaTime;
        if (elapsed >= seconds)
        {
            Show(false);
            return;
        }
        Place(elapsed / seconds);
        if (!shotTaken && elapsed >= seconds / 2f)
        {
            shotTaken = true;
            LevelStateScreenshots.TakeIn(Scene, "StartLeaving");
        }
    }

    private void Place(float u)
    {
        // Squaring u makes the title start slowly: halfway through it has risen a quarter of the
        // way, 130 of 520 units.
        title.anchoredPosition = titleRest - new Vector2(0f, rise * u * u);
        var size = 0.5f + 1.2f * u;
        burst.Transform.LocalScale = new Vector3(size, size, 1f);
        var alpha = 1f - u;
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i].color = textColours[i].WithAlpha((byte)(textColours[i].A * alpha));
            texts[i].outlineColor = outlineColours[i].WithAlpha((byte)(outlineColours[i].A * alpha));
            // The shadow fades from a fixed 90, not from a captured alpha.
            texts[i].shadowColor = texts[i].shadowColor.WithAlpha((byte)(90 * alpha));
        }
        for (var i = 0; i < images.Length; i++)
        {
            images[i].color = imageColours[i].WithAlpha((byte)(imageColours[i].A * alpha));
        }
    }

    private void Show(bool shown)
    {
        // Switches the children and not its own object, so this component stays active and keeps
        // hearing state changes.
        foreach (var child in Transform.Children)
        {
            child.SceneObject.SetActive(shown);
        }
    }
}
