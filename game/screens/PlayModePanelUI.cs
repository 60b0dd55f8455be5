/*
 * Paints level progress, score and combo from values that other managers push. OpenPanel joins
 * three static channels and then draws the current state once, since the channels only report
 * later changes; ClosePanel leaves them. After that, each raise redraws just its own part of the
 * display. Combo changes also run tweens through the scene's TweenSystem, while the other parts
 * are set at once.
 */
using System.Globalization;
using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// The heads-up display of an attempt: level number, level progress bar, score, and the combo
/// bar with its multiplier text, which turns from yellow to red and pulses when the multiplier changes.
/// </summary>
public sealed class PlayModePanelUI : BaseUIPanel
{
    public static readonly Rgba Yellow = Rgba.FromFloats(1f, 235f / 255f, 4f / 255f);
    public static readonly Rgba Red = Rgba.FromFloats(1f, 0f, 0f);

    /// <summary>
    /// Ready-made texts for multipliers 0 to 5, indexed by the multiplier itself, so the usual
    /// values build no string.
    /// </summary>
    private static readonly string[] ComboTexts = { "x0", "x1", "x2", "x3", "x4", "x5" };

    public UIImage? levelProgressValueBar;
    public UIText? scoreText;
    public UIImage? comboProgressBar;
    public UIText? comboValueText;
    public UIText? levelText;
    public float levelProgressValueBarMaxWidth;
    public float levelProgressValueBarMinWidth;
    /// <summary>
    /// Multiplier last painted by a combo update; recolouring and the pulse run only when the
    /// incoming value differs from it.
    /// </summary>
    public int oldComboValue = 1;

    private Action<float>? setComboFill;
    private Action? pulseBack;

    // Opening twice in a row joins the channels twice; counted so that destruction can leave them all.
    private int openings;

    public static Rgba ColorAt(float t) => Rgba.Lerp(Yellow, Red, t);

    public override void OpenPanel()
    {
        openings++;
        LevelManager.OnSliceIndexChanged += UpdateLevelProgressValueBar;
        ScoreManager.IncreaseScoreAction += UpdateScoreText;
        ComboManager.OnComboChanged += UpdateComboProgressBar;
        // A continue reopens this screen: it shows the score and the progress the attempt kept, not a fresh 0.
        var level = LevelManager.instance;
        // A maximum of zero would make the step division yield infinity or NaN as a width, so the
        // bar then falls back to its minimum.
        if (level != null && level.maxSlicesToLevelUp > 0)
        {
            UpdateLevelProgressValueBar(level.slicesToLevelUp, level.maxSlicesToLevelUp);
        }
        else
        {
            ResetLevelProgressValueBar();
        }
        UpdateScoreText(ScoreManager.instance?.score ?? 0);
        ResetComboProgressBar();
        UpdateLevelText();
    }

    public override void ClosePanel()
    {
        // Held at zero so that a close without an open cannot upset the count; removing a handler
        // that is not joined does nothing.
        openings = Math.Max(0, openings - 1);
        LevelManager.OnSliceIndexChanged -= UpdateLevelProgressValueBar;
        ScoreManager.IncreaseScoreAction -= UpdateScoreText;
        ComboManager.OnComboChanged -= UpdateComboProgressBar;
    }

    // A panel destroyed while open (the scene unloads) must not stay on the channels.
    protected override void OnDestroyed()
    {
        // Each close removes one subscription per channel, so two openings need two passes.
        while (openings > 0)
        {
            ClosePanel();
        }
    }

    /// <summary>
    /// The first argument counts slices still to go. With widths 20 to 220 and 4 of 10 left, the
    /// step is 20 and the width 20 + 20 * 6 = 140. A negative remainder would overshoot, hence the
    /// cap.
    /// </summary>
    private void UpdateLevelProgressValueBar(int slicesToLevelUp, int maxSlicesToLevelUp)
    {
        var min = levelProgressValueBarMinWidth;
        var max = levelProgressValueBarMaxWidth;
        var step = (max - min) / maxSlicesToLevelUp;
        var width = min + step * (maxSlicesToLevelUp - slicesToLevelUp);
        if (width > max)
        {
            width = max;
        }
        levelProgressValueBar!.Rect.Width = width;
    }

    private void UpdateScoreText(int score) => scoreText!.ShowNumber(score);

    private void UpdateComboProgressBar(int comboValue, float comboCount, float maxCombo)
    {
        var bar = comboProgressBar!;
        var tweens = TweenSystem.Of(Scene);
        // Stops a fill still running from an earlier update, which would otherwise write the same
        // fillAmount as the new one.
        tweens.Cancel(bar.SceneObject);
        setComboFill ??= value => comboProgressBar!.fillAmount = value;
        // Starts from the fill now shown, so an interrupted move goes on without a jump. A full
        // combo fills 0.7 of the image; 5 of 10 gives 0.35.
        tweens.Value(bar.SceneObject, bar.fillAmount, comboCount / maxCombo * 0.7f, 0.5f, setComboFill);
        var changed = comboValue != oldComboValue;
        if (changed)
        {
            oldComboValue = comboValue;
            // Multiplier 0 is pure yellow and 5 pure red; 3 gives 0.6 of the way.
            var color = ColorAt(comboValue / 5f);
            comboValueText!.color = color;
            bar.color = color;
        }
        comboValueText!.text = comboValue >= 0 && comboValue < ComboTexts.Length
            ? ComboTexts[comboValue]
            : "x" + comboValue.ToString(CultureInfo.InvariantCulture);
        if (changed)
        {
            var textTransform = comboValueText.Transform;
            // Created once and reused; it shrinks the text back to normal size after the quick
            // swell below.
            pulseBack ??= () => TweenSystem.Of(Scene).Scale(comboValueText!.Transform, Vector3.One, 0.2f);
            tweens.Scale(textTransform, new Vector3(1.3f, 1.3f, 1.3f), 0.05f).OnComplete(pulseBack);
        }
    }

    private void UpdateLevelText() =>
        levelText!.text = "LEVEL " + LevelManager.instance!.level.ToString(CultureInfo.InvariantCulture);

    private void ResetLevelProgressValueBar() => levelProgressValueBar!.Rect.Width = levelProgressValueBarMinWidth;

    private void ResetComboProgressBar()
    {
        comboProgressBar!.fillAmount = 0f;
        comboValueText!.text = "x1";
        // 0.2 is 1 / 5, the colour a combo update gives multiplier 1, matching the "x1" text.
        var color = ColorAt(0.2f);
        comboValueText.color = color;
        comboProgressBar.color = color;
    }
}
