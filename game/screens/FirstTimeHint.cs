using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// Teaches a new player on the first level: a hand pressing over the belt with what <see cref="HintLesson"/>
/// says, "HOLD TO CHOP" until the first chop and "LET GO!" while the first metallic obstacle is near.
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
    private HintLesson lesson = null!;
    private bool screenshotTaken;
    private float clock;
    private Transform? belt;

    protected override void OnCreate()
    {
        handRest = hand.anchoredPosition;
        // A full press of the hand is what seeing the instruction takes.
        lesson = new HintLesson(pressPeriod);
    }

    protected override void OnFirstFrame() => belt = Scene.FindComponent<LevelGenerator>()?.Transform;

    protected override void OnActivate()
    {
        KnifeController.OnKnifeDown += OnKnifeDown;
        // Only on a new player's first level; a later level has already taught it.
        if ((LevelManager.instance?.level ?? 1) != 1)
        {
            lesson.Skip();
        }
        Show(lesson.Message);
    }

    protected override void OnDeactivate() => KnifeController.OnKnifeDown -= OnKnifeDown;

    private void OnKnifeDown(float knifeZ)
    {
        lesson.Chopped();
        ShowIfChanged(lesson.Message);
    }

    public void OnFrame()
    {
        // Past the lesson (every level after the first) the belt need not be read each frame.
        if (lesson.IsTaught)
        {
            return;
        }
        ShowIfChanged(lesson.Frame(IsMetalNear(), Time.DeltaTime));
        if (!text.SceneObject.ActiveSelf)
        {
            return;
        }
        clock += Time.DeltaTime;
        // Down, a press held with a ripple, and up again.
        var u = clock % pressPeriod / pressPeriod;
        var press = MathF.Sin(MathF.PI * Math.Clamp(u * 1.6f, 0f, 1f));
        var lifting = lesson.Message == HintLesson.LetGo;
        hand.anchoredPosition = handRest + new Vector2(0f, lifting ? -60f * press : 40f * press);
        var size = 0.6f + 0.8f * u;
        ripple.Transform.LocalScale = new Vector3(size, size, 1f);
        ripple.SceneObject.SetActive(!lifting && press > 0.5f);
    }

    /// <summary>A metallic obstacle on the belt is coming up to the knife or passing under it.</summary>
    private bool IsMetalNear()
    {
        if (belt == null)
        {
            return false;
        }
        foreach (var child in belt.Children)
        {
            var obstacle = child.SceneObject.GetComponent<ObstacleCollision>();
            var ahead = child.Position.Z - knifeZ;
            if (obstacle != null && obstacle.obstacleType == ObstacleType.Metallic && ahead > -1f && ahead < warnDistance)
            {
                return true;
            }
        }
        return false;
    }

    private void ShowIfChanged(string? message)
    {
        if (message != (text.SceneObject.ActiveSelf ? text.text : null))
        {
            Show(message);
        }
    }

    private void Show(string? message)
    {
        var shown = message != null;
        text.SceneObject.SetActive(shown);
        hand.SceneObject.SetActive(shown);
        ripple.SceneObject.SetActive(shown);
        if (!shown)
        {
            return;
        }
        text.text = message!;
        clock = 0f;
        if (message == HintLesson.LetGo && !screenshotTaken)
        {
            screenshotTaken = true;
            LevelStateScreenshots.TakeIn(Scene, "HintLetGo");
        }
    }
}
