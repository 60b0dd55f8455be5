using Chopline.Engine;

namespace Chopline.Game;

/// <summary>The level world: progress, score, coins, combo, the conveyor's contents and the catalogue of foods.</summary>
public static partial class MainScene
{
    // Steady chopping adds 2 points every 0.24 s (15 frames at 60 Hz): combo 5 (80 points) after about 10 s.
    // At rest it loses 2 points every 0.08 s (5 frames): from the top back to combo 1 in about 3.4 s.
    public const float ComboIncreaseRate = 2f;
    public const float ComboTimeIncreaseRate = 0.24f;
    public const float ComboTimeDecreaseRate = 0.08f;

    private static void BuildGameFlow(Scene scene, SceneObject managers)
    {
        scene.CreateObject("LevelManager", managers).AddComponent<LevelManager>();
        // The screens' UIManager must be created before this line: at Failed it opens the fail screen,
        // which subscribes to CalculateScore, before the score manager raises it.
        scene.CreateObject("ScoreManager", managers).AddComponent<ScoreManager>();
        scene.CreateObject("CoinManager", managers).AddComponent<CoinManager>();
        var combo = scene.CreateObject("ComboManager", managers).AddComponent<ComboManager>();
        combo.comboIncreaseRate = ComboIncreaseRate;
        combo.timeIncreaseRate = ComboTimeIncreaseRate;
        combo.timeDecreaseRate = ComboTimeDecreaseRate;
        combo.speedParticle = scene.CreateObject("SpeedParticle", managers, active: false);
    }
}
