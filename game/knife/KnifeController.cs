using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Chopline.Engine;
using static Chopline.Game.GameManager;

namespace Chopline.Game;

/// <summary>
/// The knife over the conveyor: chops while the finger is held, reports the bottom and top of
/// every stroke, is stunned by wood, fails on metal, plays its success move and shows the knife in use.
/// </summary>
public sealed class KnifeController : Component
{
    public const string SliceClip = "SliceAnim";
    public const string DizzyClip = "DizzyAnim";
    public const string SuccessClip = "SuccessAnim";
    public const string FailClip = "FailAnim";

    public static event Action<float>? OnKnifeDown;

    public static event Action<float>? OnKnifeUp;

    public static event Action? OnHitWood;

    public Transform knifeTransform = null!;
    public AnimationClip dizzyClip = null!;
    public bool canSlice;
    public bool mouseClicked;
    public bool playedSuccessAnimation;
    public AnimationPlayer animation = null!;
    public SceneObject dizzyEffect = null!;
    public Vector3 knifeBeginPosition;
    public Quaternion knifeBeginRotation;
    public float animationBaseSpeed = 1f;
    public float animationSpeed;
    public SceneObject knifeHolder = null!;
    public bool failed;

    /// <summary>Strokes that reached the board so far, for the frame trace.</summary>
    public int Blows { get; private set; }

    protected override void OnCreate()
    {
        knifeTransform = Transform;
        animation = GetComponent<AnimationPlayer>() ?? throw new InvalidOperationException($"'{SceneObject.Name}' needs an animation player");
        dizzyClip = animation[DizzyClip].Clip;
        knifeBeginPosition = knifeTransform.Position;
        knifeBeginRotation = knifeTransform.Rotation;
    }

    protected override void OnActivate()
    {
        InputController.OnTouchDown += OnTouchDown;
        InputController.OnTouchUp += OnTouchUp;
        GameManager.OnLevelStateChange += OnLevelStateChange;
        ComboManager.OnComboChanged += OnComboChanged;
        ObstacleCollision.OnHitObstacle += OnHitObstacle;
        KnifeManager.OnKnifeChanged += OnKnifeChanged;
    }

    protected override void OnDeactivate()
    {
        InputController.OnTouchDown -= OnTouchDown;
        InputController.OnTouchUp -= OnTouchUp;
        GameManager.OnLevelStateChange -= OnLevelStateChange;
        ComboManager.OnComboChanged -= OnComboChanged;
        ObstacleCollision.OnHitObstacle -= OnHitObstacle;
        KnifeManager.OnKnifeChanged -= OnKnifeChanged;
    }

    public void OnLevelStateChange(LevelState currentState)
    {
        switch (currentState)
        {
            case LevelState.ReadyToStart:
            case LevelState.Playing:
                ResetKnifeTranform();
                playedSuccessAnimation = false;
                canSlice = true;
                animationSpeed = 1f;
                break;
            case LevelState.Succeed:
                PlaySuccessAnimation();
                canSlice = false;
                break;
            case LevelState.Failed:
                canSlice = false;
                break;
        }
    }

    public void OnTouchDown()
    {
        mouseClicked = true;
        if (canSlice && IsChoppingState())
        {
            PlaySliceAnimation();
        }
    }

    public void OnTouchUp()
    {
        mouseClicked = false;
        StopSliceAnimation();
    }

    /// <summary>The combo speeds the stroke up at once, also in the middle of a stroke.</summary>
    public void OnComboChanged(int comboValue, float comboCount, float maxCombo)
    {
        animationSpeed = comboValue * 0.5f + animationBaseSpeed;
        animation[SliceClip].Speed = animationSpeed;
    }

    public void OnHitObstacle(ObstacleType obstacleType)
    {
        if (obstacleType == ObstacleType.Metallic)
        {
            GameManager.instance!.ChangeLevelState(LevelState.Failing);
            PlayFailAnimation();
            canSlice = false;
            AudioManager.instance?.PlayClip(AudioType.MetalHit);
        }
        else
        {
            canSlice = false;
            OnHitWood?.Invoke();
            StartStunEffect();
            AudioManager.instance?.PlayClip(AudioType.WoodHit);
        }
    }

    /// <summary>Shows a copy of the chosen knife model in the holder, placed as the template says.</summary>
    public void OnKnifeChanged(Template newKnife, int newIndex, int oldIndex, int newKnifeType, int oldKnifeType)
    {
        foreach (var child in knifeHolder.Transform.Children.ToArray())
        {
            // Hidden at once, so the old and the new model are never drawn together.
            child.SceneObject.SetActive(false);
            Scene.Destroy(child.SceneObject);
        }
        var copy = Scene.Instantiate(newKnife, knifeHolder);
        copy.Transform.LocalPosition = newKnife.Position;
        copy.Transform.LocalRotation = newKnife.Rotation;
    }

    /// <summary>Animation event of the stroke: the blade touches the board. Every cut and hit of the stroke happens before the click.</summary>
    public void KnifeDown()
    {
        var z = knifeTransform.Position.Z;
        Blows++;
        KnifeReach.Stroke(z);
        OnKnifeDown?.Invoke(z);
        AudioManager.instance?.PlayClip(AudioType.Click);
    }

    /// <summary>Animation event of the stroke: the blade is up again.</summary>
    public void KnifeUp() => OnKnifeUp?.Invoke(knifeTransform.Position.Z);

    /// <summary>Animation event at the end of the success move.</summary>
    public void SuccessLevel() => StartRoutine(PassLevel());

    /// <summary>Animation event at the end of the success move, right after <see cref="SuccessLevel"/>.</summary>
    public void PillowAnim() => Scene.FindComponent<PillowMovement>()?.PillowAnim();

    private static bool IsChoppingState() =>
        GameManager.instance?.levelState is LevelState.Playing or LevelState.Finishing;

    private void ResetKnifeTranform()
    {
        knifeTransform.Position = knifeBeginPosition;
        knifeTransform.Rotation = knifeBeginRotation;
        failed = false;
        canSlice = true;
    }

    private void PlaySliceAnimation()
    {
        if (animation.IsPlaying)
        {
            // Pressed again before a let-go stroke has landed: it chops on instead of stopping at the board.
            if (animation.CurrentClip?.Name == SliceClip)
            {
                animation.WrapMode = WrapMode.Loop;
            }
            return;
        }
        animation.WrapMode = WrapMode.Loop;
        animation[SliceClip].Speed = animationSpeed;
        animation.Play();
    }

    private void StopSliceAnimation()
    {
        animation.WrapMode = WrapMode.Once;
        animation.Rewind(SliceClip);
    }

    private void StartStunEffect()
    {
        dizzyEffect.SetActive(true);
        animation.WrapMode = WrapMode.Once;
        animation[DizzyClip].Speed = 1.2f;
        animation.Play(DizzyClip);
        StartRoutine(StopStunEffect());
    }

    private IEnumerator StopStunEffect()
    {
        yield return new WaitForSeconds(dizzyClip.Length * 4f);
        canSlice = true;
        dizzyEffect.SetActive(false);
        // Chopping resumes without a new press, but only where a press could start it.
        if (mouseClicked && IsChoppingState())
        {
            PlaySliceAnimation();
        }
    }

    private void PlayFailAnimation()
    {
        if (failed)
        {
            return;
        }
        StartRoutine(_FailRoutine());
        failed = true;
    }

    private IEnumerator _FailRoutine()
    {
        Log.Info("playing fail anim");
        animation[FailClip].Speed = 1f;
        animation.Play(FailClip);
        yield return new WaitForSeconds(animation[FailClip].Clip.Length);
        animation.Stop();
        FailLevel();
    }

    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "An operation of the component that the game's rules name")]
    private void FailLevel() => GameManager.instance!.ChangeLevelState(LevelState.Failed);

    private void PlaySuccessAnimation()
    {
        if (playedSuccessAnimation)
        {
            return;
        }
        animation.WrapMode = WrapMode.Once;
        playedSuccessAnimation = true;
        var clip = animation[SuccessClip].Clip;
        clip.SetEvents(
            AnimationEvent.Call<KnifeController>(clip.Length, nameof(SuccessLevel), knife => knife.SuccessLevel()),
            AnimationEvent.Call<KnifeController>(clip.Length, nameof(PillowAnim), knife => knife.PillowAnim()));
        animation[SuccessClip].Speed = 1f;
        animation.Play(SuccessClip);
    }

    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "An operation of the component that the game's rules name")]
    private IEnumerator PassLevel()
    {
        yield return new WaitForSeconds(1f);
        GameManager.instance!.ChangeLevelState(LevelState.LevelUping);
    }
}
