using System.Globalization;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>Saves a picture of the frame at every level state change, named by frame number and state.</summary>
public sealed class LevelStateScreenshots : Component
{
    public string folder = ".";

    protected override void OnActivate() => GameManager.OnLevelStateChange += OnLevelStateChanged;

    protected override void OnDeactivate() => GameManager.OnLevelStateChange -= OnLevelStateChanged;

    private void OnLevelStateChanged(GameManager.LevelState state)
    {
        var name = string.Create(CultureInfo.InvariantCulture, $"{Time.FrameCount:D6}-{state}.png");
        Application.RequestScreenshot(Path.Combine(folder, name));
    }
}
