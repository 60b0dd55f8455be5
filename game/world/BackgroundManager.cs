using Chopline.Engine;
using static Chopline.Game.GameManager;

namespace Chopline.Game;

/// <summary>
/// Gives every new level a background colour other than the last one, through shared materials: the sky, the
/// fog the far belt fades into, and the kitchen walls' tint, so the level's colour reads across the scene.
/// </summary>
public sealed class BackgroundManager : Component
{
    public const string BackgroundColorName = "_Color1";
    public const string FogColorName = "_TexTintColor";

    public Material backgroundMat = null!;
    public Material fogMat = null!;
    public Material? wallMat;
    public Rgba[] colors = Array.Empty<Rgba>();
    public int oldBackgroundColor = -1;

    protected override void OnActivate() => OnLevelStateChange += OnLevelStateChanged;

    protected override void OnDeactivate() => OnLevelStateChange -= OnLevelStateChanged;

    private void OnLevelStateChanged(LevelState currentState)
    {
        if (currentState == LevelState.ReadyToStart)
        {
            ChangeBackground();
        }
    }

    private void ChangeBackground()
    {
        if (colors.Length == 0)
        {
            return;
        }
        // A single colour can only repeat; drawing again for it would never end.
        var index = Random.Range(0, colors.Length);
        while (colors.Length > 1 && index == oldBackgroundColor)
        {
            index = Random.Range(0, colors.Length);
        }
        oldBackgroundColor = index;
        fogMat.SetColor(FogColorName, colors[index]);
        backgroundMat.SetColor(BackgroundColorName, colors[index]);
        if (wallMat != null)
        {
            wallMat.Color = SceneColors.WallTint(colors[index]);
        }
        Log.Info("Test");
    }
}
