using System.Globalization;
using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// A "+N" for every cut, rising from the blade in the combo's colour and fading out. A few labels are
/// made once and reused, the oldest first when cuts come fast.
/// </summary>
public sealed class FloatingScores : Component, IFramePass
{
    public const float Life = 0.7f;
    public const float Rise = 220f;

    // The "+N" of each gain seen so far, made once: a cut comes every few frames and gains repeat.
    private static readonly Dictionary<int, string> GainTexts = new();

    public UIText[] labels = Array.Empty<UIText>();
    private Camera? view;
    public Vector3 bladePoint;

    private float[] ages = Array.Empty<float>();
    private Rgba[] colours = Array.Empty<Rgba>();
    private int next;
    private int lastScore;
    private int combo = ComboManager.MinValue;
    private bool shownOnce;

    protected override void OnCreate()
    {
        ages = Enumerable.Repeat(Life, labels.Length).ToArray();
        colours = new Rgba[labels.Length];
    }

    protected override void OnFirstFrame() => view = Scene.FindComponent<Camera>();

    protected override void OnActivate()
    {
        ScoreManager.IncreaseScoreAction += OnScore;
        ComboManager.OnComboChanged += OnComboChanged;
        lastScore = ScoreManager.instance?.score ?? 0;
    }

    protected override void OnDeactivate()
    {
        ScoreManager.IncreaseScoreAction -= OnScore;
        ComboManager.OnComboChanged -= OnComboChanged;
        HideAll();
    }

    public void HideAll()
    {
        for (var i = 0; i < labels.Length; i++)
        {
            ages[i] = Life;
            labels[i].SceneObject.SetActive(false);
        }
    }

    private void OnScore(int score)
    {
        var gained = score - lastScore;
        lastScore = score;
        if (gained <= 0 || labels.Length == 0)
        {
            return;
        }
        var i = next;
        next = (next + 1) % labels.Length;
        var label = labels[i];
        label.text = GainText(gained);
        colours[i] = PlayModePanelUI.ColorAt(combo / 5f);
        var where = view == null ? new Vector2(0.5f, 0.5f) : view.WorldToViewport(bladePoint, Scene.Platform.Screen.Width / (float)Scene.Platform.Screen.Height);
        label.Rect.anchorMin = label.Rect.anchorMax = where;
        ages[i] = 0f;
        label.SceneObject.SetActive(true);
        Place(i);
        if (!shownOnce)
        {
            shownOnce = true;
            LevelStateScreenshots.TakeIn(Scene, "Cut");
        }
    }

    /// <summary>
    /// Where the label of that index starts, beside the blade: each label has a spot of its own, on
    /// alternate sides, so that even a stroke that cuts every slice at once stacks no two on one spot.
    /// </summary>
    private static Vector2 Slot(int index)
    {
        // The outer spots sit a little higher, so that a label popping in at one and a half times
        // its size does not touch the one beside it.
        var side = index % 2 == 0 ? -1f : 1f;
        var outer = index / 2 % 2;
        return new Vector2(side * (150f + outer * 200f), -65f * outer - 130f * (index / 4 % 2));
    }

    private void OnComboChanged(int comboValue, float comboCount, float maxCombo) => combo = comboValue;

    public void OnFrame()
    {
        for (var i = 0; i < labels.Length; i++)
        {
            if (ages[i] >= Life)
            {
                continue;
            }
            ages[i] += Time.DeltaTime;
            if (ages[i] >= Life)
            {
                labels[i].SceneObject.SetActive(false);
                continue;
            }
            Place(i);
        }
    }

    private static string GainText(int gained)
    {
        lock (GainTexts)
        {
            if (!GainTexts.TryGetValue(gained, out var text))
            {
                text = "+" + gained.ToString(CultureInfo.InvariantCulture);
                GainTexts.Add(gained, text);
            }
            return text;
        }
    }

    private void Place(int i)
    {
        var t = ages[i] / Life;
        var label = labels[i];
        var rise = 1f - (1f - t) * (1f - t);
        label.Rect.anchoredPosition = Slot(i) + new Vector2(0f, -Rise * rise);
        // A pop on arrival, then a steady size.
        var scale = t < 0.15f ? 1.5f - t / 0.15f * 0.5f : 1f;
        label.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var alpha = (byte)(255f * Math.Clamp((1f - t) / 0.4f, 0f, 1f));
        label.color = colours[i].WithAlpha(alpha);
        label.outlineColor = SceneUI.TextOutline.WithAlpha((byte)(SceneUI.TextOutline.A * alpha / 255));
        label.shadowColor = label.shadowColor.WithAlpha((byte)(90 * alpha / 255));
    }
}
