using System.Collections;
using System.Numerics;
using Chopline.Engine;
using static Chopline.Game.GameManager;

namespace Chopline.Game;

/// <summary>
/// The still scene the camera glides to after a won level: a board of cut pieces, a copy of the knife
/// in use and a pot. The pieces drop when the camera arrives; knife and board then leave the frame.
/// </summary>
public sealed class EndLevelPot : Component
{
    public const string KnifePanClip = "KnifePanAnim";
    public const string KnifePanTakeAwayClip = "KnifePanTakeAwayAnim";
    public const string ChoppingBoardTakeAwayClip = "ChoppingBoardTakeAwayAnim";

    /// <summary>Where the knife model sits under the holder.</summary>
    public static readonly Vector3 KnifeModelOffset = new(0f, 0f, 0.5f);

    public SceneObject knifeHolder = null!;
    public SceneObject choppingBoard = null!;
    public EndSlice[] sceneSlices = Array.Empty<EndSlice>();

    private List<Template>? sliceParts;
    private AnimationPlayer knifeAnim = null!;
    private AnimationPlayer choppingBoardAnim = null!;
    private Vector3 knifeStartPos;
    private Quaternion knifeStartRot;
    private Vector3 choppingBoardStartPos;

    protected override void OnCreate()
    {
        knifeAnim = knifeHolder.GetComponent<AnimationPlayer>()!;
        choppingBoardAnim = choppingBoard.GetComponent<AnimationPlayer>()!;
        knifeStartPos = knifeHolder.Transform.Position;
        knifeStartRot = knifeHolder.Transform.Rotation;
        choppingBoardStartPos = choppingBoard.Transform.Position;
    }

    protected override void OnActivate()
    {
        OnLevelStateChange += OnLevelStateChanged;
        FoodManager.OnSlicesChanged += OnSlicesChanged;
        KnifeManager.OnKnifeChanged += OnKnifeChanged;
    }

    protected override void OnDeactivate()
    {
        OnLevelStateChange -= OnLevelStateChanged;
        FoodManager.OnSlicesChanged -= OnSlicesChanged;
        KnifeManager.OnKnifeChanged -= OnKnifeChanged;
    }

    /// <summary>Releases every piece at once and starts the knife's sweep; the take-away follows the sweep.</summary>
    public void PlayPotAnimation()
    {
        foreach (var slice in sceneSlices)
        {
            slice.StartFallAnimation();
        }
        knifeAnim.Play(KnifePanClip);
        StartRoutine(StartTakeAwayAnim(knifeAnim[KnifePanClip].Clip.Length));
    }

    public void OnSlicesChanged(List<Template> newSliceParts) => sliceParts = newSliceParts;

    public void OnKnifeChanged(Template newKnife, int newIndex, int oldIndex, int newKnifeType, int oldKnifeType)
    {
        foreach (var child in knifeHolder.Transform.Children)
        {
            Scene.Destroy(child.SceneObject);
        }
        var copy = Scene.Instantiate(newKnife, knifeHolder);
        copy.Transform.LocalPosition = KnifeModelOffset;
        copy.Transform.LocalRotation = newKnife.Rotation;
    }

    private void OnLevelStateChanged(LevelState currentState)
    {
        if (currentState == LevelState.ReadyToStart)
        {
            ResetPositions();
            GenerateSlices();
        }
    }

    private void ResetPositions()
    {
        knifeHolder.Transform.Position = knifeStartPos;
        knifeHolder.Transform.Rotation = knifeStartRot;
        choppingBoard.Transform.Position = choppingBoardStartPos;
    }

    private void GenerateSlices()
    {
        if (sliceParts == null || sliceParts.Count == 0)
        {
            // Nothing to dress them with: the board stays bare rather than showing the last level's food.
            Log.Warning("pot scene: no slice parts announced; the pieces stay bare");
            foreach (var slice in sceneSlices)
            {
                slice.ClearSlice();
            }
            return;
        }
        foreach (var slice in sceneSlices)
        {
            slice.ResetPosition(sliceParts[Random.Range(0, sliceParts.Count)]);
        }
    }

    private IEnumerator StartTakeAwayAnim(float animTime)
    {
        yield return new WaitForSeconds(animTime);
        knifeAnim.Play(KnifePanTakeAwayClip);
        choppingBoardAnim.Play(ChoppingBoardTakeAwayClip);
    }
}
