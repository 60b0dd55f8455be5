using System.Globalization;
using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// Plays the house rewarded "video": an animated promotion with a progress bar. Played to the end it
/// earns its reward; the close button (or the back key) ends it early without one. It covers the game
/// while it plays; its object stays active, only its view is shown.
/// </summary>
public sealed class HouseVideoPlayer : Component, ICoveredFramePass
{
    public SceneObject? view;
    public UIImage? progressBar;
    public UIText? countdownText;
    public UIButton? closeButton;

    /// <summary>The promotion's two actors: the knife chops, the food bounces.</summary>
    public UIRect? knifePicture;
    public UIRect? foodPicture;

    /// <summary>Real seconds the video runs.</summary>
    public float duration = 5f;

    private Action<bool>? finished;
    private float elapsed;
    private bool photographed;
    private Vector2 knifeRest;

    public bool IsPlaying => finished != null;

    public float Elapsed => elapsed;

    internal void Play(Action<bool> onFinished)
    {
        finished = onFinished;
        elapsed = 0f;
        photographed = false;
        knifeRest = knifePicture!.anchoredPosition;
        view!.SetActive(true);
        Application.IsCovered = true;
        Animate();
    }

    public void BtnClose() => End(watched: false);

    public void OnCoveredFrame()
    {
        if (!IsPlaying)
        {
            return;
        }
        if (Input.KeyDown(Key.Escape))
        {
            End(watched: false);
            return;
        }
        // A stalled window catches up by at most one capped frame, as the game's own clock does.
        elapsed += MathF.Min(Time.UnscaledDeltaTime, GameClock.MaximumDeltaTime);
        Animate();
        if (!photographed && elapsed >= duration * 0.3f)
        {
            photographed = true;
            LevelStateScreenshots.TakeIn(Scene, "RewardedVideo");
        }
        if (elapsed >= duration)
        {
            End(watched: true);
        }
    }

    private void Animate()
    {
        var progress = Math.Clamp(elapsed / duration, 0f, 1f);
        progressBar!.fillAmount = progress;
        var left = (int)MathF.Ceiling(duration - elapsed);
        countdownText!.text = "REWARD IN " + Math.Max(left, 0).ToString(CultureInfo.InvariantCulture);
        // Three chops a second; the food squashes a little at every landing.
        var chop = MathF.Abs(MathF.Sin(elapsed * 3f * MathF.PI));
        knifePicture!.anchoredPosition = knifeRest + new Vector2(0f, -120f * (1f - chop));
        var squash = 1f + 0.12f * (1f - chop) * (1f - chop);
        foodPicture!.Transform.LocalScale = new Vector3(squash, 2f - squash, 1f);
    }

    private void End(bool watched)
    {
        var onFinished = finished;
        if (onFinished == null)
        {
            return;
        }
        finished = null;
        knifePicture!.anchoredPosition = knifeRest;
        view!.SetActive(false);
        Application.IsCovered = false;
        onFinished(watched);
    }
}
