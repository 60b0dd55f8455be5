using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// Shows a knife or a food just bought or unlocked: the picture large and turning, a burst behind it and a
/// sound. Reveals asked for together play one after another. It runs on real time and takes no taps, so
/// the screen beneath goes on as before.
/// </summary>
public sealed class ItemReveal : Component, IFramePass
{
    public const float Seconds = 1.8f;
    private const float PopSeconds = 0.3f;
    private const float BurstSeconds = 0.7f;
    private const float FadeSeconds = 0.3f;
    private const float FadeInSeconds = 0.15f;
    private const float TurnsPerSecond = 0.75f;
    // Half a turn: grown and facing the player again.
    private const float PictureSeconds = 0.5f / TurnsPerSecond;

    public UIImage picture = null!;
    public UIImage burst = null!;
    public UIText caption = null!;

    private readonly Queue<(Sprite? Sprite, string Caption)> waiting = new();
    private UIRect root = null!;
    private float elapsed;
    private bool pictured;

    /// <summary>True while a reveal is on screen.</summary>
    public bool IsShowing { get; private set; }

    protected override void OnCreate() => root = GetComponent<UIRect>() ?? throw new InvalidOperationException($"'{SceneObject.Name}' needs a UIRect");

    protected override void OnFirstFrame() => Hide();

    public void Show(Sprite? sprite, string text)
    {
        waiting.Enqueue((sprite, text));
        if (!IsShowing)
        {
            Next();
        }
    }

    /// <summary>One reveal for each food opened between the two counts of open foods, in opening order.</summary>
    public void ShowFoods(int openBefore, int openAfter, IReadOnlyList<Sprite?> pictures)
    {
        for (var i = Math.Max(0, openBefore); i < Math.Min(openAfter, pictures.Count); i++)
        {
            Show(pictures[i], "NEW FOOD!");
        }
    }

    public void OnFrame()
    {
        if (!IsShowing)
        {
            return;
        }
        elapsed += Time.UnscaledDeltaTime;
        if (elapsed >= Seconds)
        {
            Next();
            return;
        }
        Pose();
        // Once grown and facing out again: the picture a player remembers.
        if (!pictured && elapsed >= PictureSeconds)
        {
            pictured = true;
            LevelStateScreenshots.TakeIn(Scene, "Reveal");
        }
    }

    private void Next()
    {
        if (!waiting.TryDequeue(out var next))
        {
            Hide();
            return;
        }
        IsShowing = true;
        elapsed = 0f;
        picture.sprite = next.Sprite;
        // Knife pictures are square, food pictures wide: the longer side fills the space.
        var side = Math.Max(picture.Rect.size.X, picture.Rect.size.Y);
        var (w, h) = next.Sprite == null ? (1, 1) : (next.Sprite.Texture.Width, next.Sprite.Texture.Height);
        picture.Rect.size = w >= h ? new Vector2(side, side * h / w) : new Vector2(side * w / h, side);
        caption.text = next.Caption;
        Pose();
        AudioManager.instance?.PlayClip(AudioType.Success);
        Log.Info("reveal: " + next.Caption);
        pictured = false;
    }

    private void Hide()
    {
        IsShowing = false;
        root.alpha = 0f;
    }

    private void Pose()
    {
        // Grows past its size and settles.
        var p = Math.Min(1f, elapsed / PopSeconds);
        var pop = MathF.Sin(p * MathF.PI / 2f) + 0.2f * MathF.Sin(p * MathF.PI);
        // Turning about the upright axis: the width follows the cosine, so the picture shows its edge twice a turn
        // (never mirrored: a thin sliver stays, so the turn reads as a turn).
        var turn = Math.Max(0.06f, MathF.Abs(MathF.Cos(elapsed * TurnsPerSecond * MathF.Tau)));
        picture.Transform.LocalScale = new Vector3(pop * turn, pop, 1f);
        caption.Transform.LocalScale = new Vector3(pop, pop, 1f);
        var spread = Math.Min(1f, elapsed / BurstSeconds);
        burst.Transform.LocalScale = new Vector3(0.4f + 2.2f * spread);
        burst.color = burst.color.WithAlpha((byte)(230f * (1f - spread)));
        root.alpha = Math.Clamp(Math.Min(elapsed / FadeInSeconds, (Seconds - elapsed) / FadeSeconds), 0f, 1f);
    }
}
