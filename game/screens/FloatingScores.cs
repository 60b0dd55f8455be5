using System.Globalization;
using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// A "+N" for every cut, rising from the blade in the combo's colour and fading out. A few labels are
/// made once and reused, the oldest first when cuts come fast.
/// </summary>
public sealed class FloatingScores : Component
{
    public const float Life = 0.7f;
    public const float Rise = 220f;

    public UIText[] labels = Array.Empty<UIText>();
    private Camera? view;
    public Vector3 bladePoint;

    private float[] ages = Array.Empty<float>();
    private Vector2[] starts = Array.Empty<Vector2>();
    private Rgba[] colours = Array.Empty<Rgba>();
    private int next;
    private int lastScore;
    private int combo = ComboManager.MinValue;
    private bool shownOnce;

    protected override void OnCreate()
    {
        ages = Enumerable.Repeat(Life, labels.Length).ToArray();
        starts = new Vector2[labels.Length];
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
        label.text = "+" + gained.ToString(CultureInfo.InvariantCulture);
        colours[i] = PlayModePanelUI.ColorAt(combo / 5f);
        // Alternate sides of the blade, so fast cuts do not stack on one spot.
        var where = view == null ? new Vector2(0.5f, 0.5f) : view.WorldToViewport(bladePoint, Scene.Platform.Screen.Width / (float)Scene.Platform.Screen.Height);
        starts[i] = new Vector2(i % 2 == 0 ? -140f : 140f, i / 2 % 2 * -70f);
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

    private void OnComboChanged(int comboValue, float comboCount, float maxCombo) => combo = comboValue;

    protected override void OnFrame()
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

    private void Place(int i)
    {
        var t = ages[i] / Life;
        var label = labels[i];
        var rise = 1f - (1f - t) * (1f - t);
        label.Rect.anchoredPosition = starts[i] + new Vector2(0f, -Rise * rise);
        // A pop on arrival, then a steady size.
        var scale = t < 0.15f ? 1.5f - t / 0.15f * 0.5f : 1f;
        label.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var alpha = (byte)(255f * Math.Clamp((1f - t) / 0.4f, 0f, 1f));
        label.color = colours[i].WithAlpha(alpha);
        label.outlineColor = SceneUI.TextOutline.WithAlpha((byte)(SceneUI.TextOutline.A * alpha / 255));
        label.shadowColor = label.shadowColor.WithAlpha((byte)(90 * alpha / 255));
    }
}
