using System.Collections;
using System.Numerics;
using Chopline.Engine;
using static Chopline.Game.GameManager;

namespace Chopline.Game;

/// <summary>
/// Holds the camera at its play position and, after a won level, glides it to the pot scene, starts the
/// pot's sequence there and ends the level a fixed pause later. The camera's rotation is never changed.
/// </summary>
public sealed class CameraMovement : Component
{
    /// <summary>Seconds at the pot between the camera's arrival and the finish screen.</summary>
    public const float SecondsAtPot = 2.5f;

    public Vector3 playPosition;
    public Vector3 levelSuccesPosition;
    public float secondsToMoveCam = 1f;

    /// <summary>Pictures of the first glide, at evenly spaced moments, so every view along the way can be looked at.</summary>
    public const int GlidePictures = 5;

    private bool glidePictured;

    protected override void OnActivate() => OnLevelStateChange += OnLevelStateChanged;

    protected override void OnDeactivate() => OnLevelStateChange -= OnLevelStateChanged;

    protected override void OnFirstFrame() => StartValues();

    private void OnLevelStateChanged(LevelState currentState)
    {
        if (currentState == LevelState.ReadyToStart)
        {
            StartValues();
        }
        else if (currentState == LevelState.LevelUping)
        {
            StartRoutine(MoveCamToHeadingObject());
        }
    }

    private void StartValues() => Transform.Position = playPosition;

    private IEnumerator MoveCamToHeadingObject()
    {
        var elapsedTime = 0f;
        var startingPos = playPosition;
        var picture = glidePictured ? GlidePictures : 0;
        glidePictured = true;
        while (elapsedTime < secondsToMoveCam)
        {
            var t = Math.Clamp(elapsedTime / secondsToMoveCam, 0f, 1f);
            Transform.Position = Vector3.Lerp(startingPos, levelSuccesPosition, t);
            if (picture < GlidePictures && t >= (picture + 0.5f) / GlidePictures)
            {
                picture++;
                LevelStateScreenshots.TakeIn(Scene, "Glide");
            }
            elapsedTime += Time.DeltaTime;
            yield return WaitForEndOfFrame.Instance;
        }
        Transform.Position = levelSuccesPosition;
        Scene.FindComponent<EndLevelPot>()!.PlayPotAnimation();
        LevelStateScreenshots.TakeIn(Scene, "Pot");
        yield return new WaitForSeconds(SecondsAtPot);
        GameManager.instance!.ChangeLevelState(LevelState.Finish);
    }
}
