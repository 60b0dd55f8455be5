using System.Numerics;
using Chopline.Engine.Physics;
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

    /// <summary>Slot 14 of the fill (spawn z − 14 × 8) lies just short of the knife's reach.</summary>
    public static readonly Vector3 SpawnPoint = new(0f, 0f, KnifeZ + 4f + LevelGenerator.FillSlots * 8f);

    /// <summary>A belt texture's repeat spans this many units of length, so 3 repeats a second move at 10 units a second.</summary>
    public const float BeltRepeatLength = 10f / 3f;

    // Templates are plain descriptions: made once, shared by every scene the process builds.
    private static readonly Lazy<(Template Food, Template SlicePart)[]> Foods = new(() => FoodCatalogue.Designs.Select(FoodTemplates.Build).ToArray());
    private static readonly Lazy<Template> WoodenObstacle = new(ObstacleTemplates.Wooden);
    private static readonly Lazy<Template> MetallicObstacle = new(ObstacleTemplates.Metallic);
    private static readonly Lazy<Template> Pillow = new(PillowTemplate.Build);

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
        EffectTemplates.AddSpeedStreaks(combo.speedParticle);
        // After the level generator, which must clear the conveyor before the new foods arrive.
        var foods = scene.CreateObject("FoodManager", managers).AddComponent<FoodManager>();
        foreach (var (food, slicePart) in Foods.Value)
        {
            foods.vegetablePrefabs.Add(food);
            foods.sliceParts.Add(slicePart);
        }
        scene.CreateObject("SliceParticleManager", managers).AddComponent<SliceParticleManager>().sliceEffect = EffectTemplates.SliceBurst;
    }

    private static void BuildLevelWorld(Scene scene, LevelGenerator generator)
    {
        var knife = scene.Objects.First(o => o.GetComponent<KnifeController>() != null);
        var spawn = scene.CreateObject("SpawnPoint");
        spawn.Transform.LocalPosition = SpawnPoint;
        generator.spawnPoint = spawn.Transform;
        generator.knifeTransform = knife.Transform;
        generator.dizzyObstaclePrefab = WoodenObstacle.Value;
        generator.failObstaclePrefab = MetallicObstacle.Value;
        generator.pillowObject = Pillow.Value;
    }

    private static void BuildBelt(Scene scene, SceneObject conveyor)
    {
        var size = new Vector3(BeltLength, 0.5f, BeltWidth);
        var belt = scene.CreateObject("Belt", conveyor);
        belt.Transform.LocalPosition = new Vector3(0f, -0.25f, 0f);
        // The box's length (its x) along the conveyor's z, so the texture's u runs with the items.
        belt.Transform.LocalRotation = Rotations.Euler(0f, -90f, 0f);
        var renderer = belt.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshShapes.Box(size, 1f / BeltRepeatLength);
        renderer.Material = new Material(Rgba.White, SceneTextures.Belt());
        belt.AddComponent<BoxCollider>().Size = size;
        belt.AddComponent<TextureSlide>();
    }
}
