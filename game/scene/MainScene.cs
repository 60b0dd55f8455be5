using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// Builds the one scene. The creation order is the activation order and so the order in which
/// components subscribe to the channels; managers come first.
/// </summary>
public static partial class MainScene
{
    /// <summary>World z of the knife's blade; items ride towards smaller z.</summary>
    public const float KnifeZ = 12f;

    public const float BeltLength = 140f;
    public const float BeltWidth = 6f;

    public static void Build(Scene scene, GameOptions options)
    {
        scene.Lighting.Direction = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));

        // The built-in player comes first, so its presses are in the input before anything reads it.
        var autoPlayer = options.AutoPlay ? scene.CreateObject("AutoPlayer").AddComponent<AutoPlayer>() : null;
        if (autoPlayer != null)
        {
            autoPlayer.skill = options.AutoPlaySkill;
        }
        var managers = scene.CreateObject("Managers");
        // Before the game manager: the ad manager's first frame picks its ad units before the first banner request.
        var adNetwork = BuildAds(scene, managers, options);
        BuildKnifeCollection(scene, managers);
        // Created before the game manager: its first-frame step must run before the first ReadyToStart.
        var generator = scene.CreateObject("LevelGenerator").AddComponent<LevelGenerator>();
        scene.CreateObject("GameManager", managers).AddComponent<GameManager>();
        scene.CreateObject("InputController", managers).AddComponent<InputController>();
        var uiManager = scene.CreateObject("UIManager", managers).AddComponent<UIManager>();
        BuildGameFlow(scene, managers);
        BuildAudio(scene, managers);

        var walls = BuildCamera(scene);
        BuildKitchen(scene, walls);
        BuildConveyor(scene);
        BuildKnife(scene);
        BuildLevelWorld(scene, generator);
        // After the food manager: at ReadyToStart the pot dresses its pieces with the foods just announced.
        BuildPotScene(scene);

        var destination = BuildInterface(scene, uiManager, options, autoPlayer);
        BuildAdViews(scene, adNetwork, destination, autoPlayer);
        if (options.ScreenshotFolder != null)
        {
            scene.CreateObject("Screenshots").AddComponent<LevelStateScreenshots>().folder = options.ScreenshotFolder;
        }
    }

    private static void BuildConveyor(Scene scene)
    {
        var conveyor = scene.CreateObject("Conveyor");
        conveyor.Transform.LocalPosition = new Vector3(0f, 0f, BeltLength / 2f - 6f);
        BuildBelt(scene, conveyor);
        foreach (var side in new[] { -1f, 1f })
        {
            AddBox(scene, "Rail", conveyor, new Vector3(0.45f, 0.9f, BeltLength), new Vector3(side * (BeltWidth / 2f + 0.22f), -0.1f, 0f), new Material(SceneColors.Rail));
        }
    }

    private static SceneObject AddBox(Scene scene, string name, SceneObject parent, Vector3 size, Vector3 position, Material material, float uvPerUnit = 1f)
    {
        var box = scene.CreateObject(name, parent);
        box.Transform.LocalPosition = position;
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshShapes.Box(size, uvPerUnit);
        renderer.Material = material;
        return box;
    }
}
