using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// Teaches a new player on the first level: a hand pressing over the belt with "HOLD TO CHOP" until the
/// first chop, then, the first time a metallic obstacle comes near the knife, "LET GO!" until it has passed.
/// </summary>
public sealed class FirstTimeHint : Component, IFramePass
{
    /// <summary>How far before the knife (in belt units) a metallic obstacle counts as near.</summary>
    public float warnDistance = 14f;
    public float pressPeriod = 0.8f;

    public float knifeZ;
    public UIRect hand = null!;
    public UIRect ripple = null!;
    public UIText text = null!;

    private Vector2 handRest;
    private bool chopped;
    private bool warned;
    // Held for one life: a passed obstacle may be reused for a new one at the far end of the belt.
    private SceneRef<ObstacleCollision> warning;
    private float clock;
    private Transform? belt;

    protected override void OnCreate() => handRest = hand.anchoredPosition;

    protected override void OnFirstFrame() => belt = Scene.FindComponent<LevelGenerator>()?.Transform;

    protected override void OnActivate()
    {
        KnifeController.OnKnifeDown += OnKnifeDown;
        // Only on a new player's first level; a later level has already taught it.
        var firstLevel = (LevelManager.instance?.level ?? 1) == 1;
        chopped |= !firstLevel;
        warned |= !firstLevel;
        Show(chopped ? null : "HOLD TO CHOP");
    }

    protected override void OnDeactivate()
    {
        KnifeController.OnKnifeDown -= OnKnifeDown;
        warning = default;
    }

    private void OnKnifeDown(float knifeZ)
    {
        if (!chopped)
        {
            chopped = true;
            Show(null);
        }
    }

    public void OnFrame()
    {
        if (!warned && FindNearMetal() is { } metal)
        {
            warned = true;
            warning = SceneRef.To(metal);
            Show("LET GO!");
            LevelStateScreenshots.TakeIn(Scene, "HintLetGo");
        }
        if (!warning.IsEmpty && (warning.Target is not { } near || near.Transform.Position.Z < knifeZ - 1f))
        {
            warning = default;
            Show(null);
        }
        if (!text.SceneObject.ActiveSelf)
        {
            return;
        }
        clock += Time.DeltaTime;
        // Down, a press held with a ripple, and up again.
        var u = clock % pressPeriod / pressPeriod;
        var press = MathF.Sin(MathF.PI * Math.Clamp(u * 1.6f, 0f, 1f));
        var lifting = !warning.IsEmpty;
        hand.anchoredPosition = handRest + new Vector2(0f, lifting ? -60f * press : 40f * press);
        var size = 0.6f + 0.8f * u;
        ripple.Transform.LocalScale = new Vector3(size, size, 1f);
        ripple.SceneObject.SetActive(!lifting && press > 0.5f);
    }

    private ObstacleCollision? FindNearMetal()
    {
        if (belt == null)
        {
            return null;
        }
        foreach (var child in belt.Children)
        {
            var obstacle = child.SceneObject.GetComponent<ObstacleCollision>();
            var ahead = child.Position.Z - knifeZ;
            if (obstacle != null && obstacle.obstacleType == ObstacleType.Metallic && ahead > 0f && ahead < warnDistance)
            {
                return obstacle;
            }
        }
        return null;
    }

    private void Show(string? message)
    {
        var shown = message != null;
        text.SceneObject.SetActive(shown);
        hand.SceneObject.SetActive(shown);
        ripple.SceneObject.SetActive(shown);
        if (shown)
        {
            text.text = message!;
            clock = 0f;
        }
    }
}
