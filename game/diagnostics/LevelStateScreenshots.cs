using System.Globalization;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// Saves a picture of the frame at every level state change, and at other moments worth looking at
/// that components name through <see cref="Take"/>; files are named by frame number and label.
/// </summary>
public sealed class LevelStateScreenshots : Component
{
    public string folder = ".";

    /// <summary>Asks for a picture of this frame named after the label; a scene without this component takes none.</summary>
    public static void TakeIn(Scene scene, string label) => scene.FindComponent<LevelStateScreenshots>()?.Take(label);

    public void Take(string label)
    {
        var name = string.Create(CultureInfo.InvariantCulture, $"{Time.FrameCount:D6}-{label}.png");
        Application.RequestScreenshot(Path.Combine(folder, name));
    }

    protected override void OnActivate() => GameManager.OnLevelStateChange += OnLevelStateChanged;

    protected override void OnDeactivate() => GameManager.OnLevelStateChange -= OnLevelStateChanged;

    private void OnLevelStateChanged(GameManager.LevelState state) => Take(state.ToString());
}
