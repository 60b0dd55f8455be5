using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// Decides what rides on the conveyor: a row of fourteen items when a level is made ready, a new item at
/// the spawn point each time the newest has moved one spacing away, and the pillow once the level finishes.
/// </summary>
public sealed class LevelGenerator : Component, IFramePass
{
    public const int FillSlots = 14;
    public const float SpawnSlack = 0.05f;
    public const float PillowHeight = 1f;
    public static readonly Quaternion PillowRotation = Rotations.Euler(-10f, 0f, 0f);

    public float distance = 8f;

    public Template? dizzyObstaclePrefab;

    public Template? failObstaclePrefab;

    public Template? pillowObject;

    public Transform? spawnPoint;

    public Transform? knifeTransform;

    // Held for one life: the scene may reuse a destroyed copy for a later one.
    private SceneRef<Transform> lastCreated;

    /// <summary>The copy placed last, while it is in the scene.</summary>
    public Transform? LastCreatedObject => lastCreated.Target;

    private List<Template> vegetablePrefabs = new();

    private bool isLevelStarted;

    private bool spawnedPillow;

    private int objectCountAfterObstacle;

    protected override void OnActivate()
    {
        GameManager.OnLevelStateChange += OnLevelStateChange;
        FoodManager.OnVegetablesChanged += OnVegetablesChanged;
    }

    protected override void OnDeactivate()
    {
        GameManager.OnLevelStateChange -= OnLevelStateChange;
        FoodManager.OnVegetablesChanged -= OnVegetablesChanged;
    }

    // Must run before the game manager's first frame, whose ReadyToStart fills the conveyor.
    protected override void OnFirstFrame()
    {
        if (knifeTransform == null)
        {
            // An editor would also pause here; outside one the game goes on.
            Log.Error("KnifeTransfrom is null! Check inspector");
        }
        isLevelStarted = false;
    }

    public void OnFrame()
    {
        if (!isLevelStarted || LastCreatedObject == null)
        {
            return;
        }
        var gap = spawnPoint!.Position.Z - LastCreatedObject!.Position.Z;
        if (gap <= distance - SpawnSlack)
        {
            return;
        }
        if (GameManager.instance!.levelState is GameManager.LevelState.Playing or GameManager.LevelState.ReadyToStart)
        {
            SpawnObject();
        }
        else if (!spawnedPillow)
        {
            SpawnPillow();
        }
    }

    public void OnLevelStateChange(GameManager.LevelState currentState)
    {
        switch (currentState)
        {
            case GameManager.LevelState.ReadyToStart:
                ClearOldChilds();
                break;
            case GameManager.LevelState.Playing:
                if (!spawnedPillow)
                {
                    isLevelStarted = true;
                }
                break;
            case GameManager.LevelState.Failed:
                isLevelStarted = false;
                break;
        }
    }

    private void OnVegetablesChanged(List<Template> newVeggies)
    {
        vegetablePrefabs = newVeggies;
        FillLevelForStart();
    }

    /// <summary>Slot k lies k spacings from the spawn point towards the knife; slots 1 to 14 get one item each.</summary>
    private void FillLevelForStart()
    {
        if (vegetablePrefabs.Count == 0)
        {
            return;
        }
        var k = 1;
        do
        {
            PlaceFood(Slot(k));
            if (FillObstacleAfter(k, Random))
            {
                k++;
                Place(dizzyObstaclePrefab!, Slot(k), Quaternion.Identity);
            }
            k++;
        }
        while (k <= FillSlots);
        isLevelStarted = true;
        spawnedPillow = false;
    }

    private void SpawnObject()
    {
        var spawn = spawnPoint!.Position;
        if (ObstacleDue(objectCountAfterObstacle, Random))
        {
            objectCountAfterObstacle = 0;
            var obstacle = Random.Range(0, 2) == 1 && MetalAllowed ? failObstaclePrefab! : dizzyObstaclePrefab!;
            Place(obstacle, spawn, Quaternion.Identity);
            return;
        }
        if (PlaceFood(spawn))
        {
            objectCountAfterObstacle++;
        }
    }

    /// <summary>
    /// The belt rides and fills from the spawn point on the start screen too, and what is placed there
    /// reaches the knife about twelve seconds later: metal from it would wait at the knife for a player
    /// who took their time before PLAY. It comes as wood instead; the draw is made all the same, so the
    /// rest of a seeded run is unchanged.
    /// </summary>
    private static bool MetalAllowed => GameManager.instance?.levelState != GameManager.LevelState.ReadyToStart;

    /// <summary>Whether the fill puts a wooden obstacle after the food in slot k: slots 5 to 12, a divisor from 2 to 6.</summary>
    public static bool FillObstacleAfter(int slot, RandomSource random) => slot is >= 5 and <= 12 && slot % random.Range(2, 7) == 0;

    /// <summary>
    /// Whether the next spawn is an obstacle. At least three foods after every obstacle: the count must reach
    /// a divisor drawn from 3 to 5.
    /// </summary>
    public static bool ObstacleDue(int foodsAfterObstacle, RandomSource random) =>
        foodsAfterObstacle > 0 && foodsAfterObstacle % random.Range(3, 6) == 0;

    private void SpawnPillow()
    {
        var spawn = spawnPoint!.Position;
        Place(pillowObject!, new Vector3(spawn.X, PillowHeight, spawn.Z), PillowRotation).SetActive(true);
        spawnedPillow = true;
    }

    private void ClearOldChilds()
    {
        foreach (var child in Transform.Children)
        {
            Scene.Destroy(child.SceneObject);
        }
        var pillows = new List<PillowMovement>();
        Scene.FindComponents(pillows);
        foreach (var pillow in pillows)
        {
            Scene.Destroy(pillow.SceneObject);
        }
        spawnedPillow = false;
        objectCountAfterObstacle = 0;
        lastCreated = default;
    }

    private Vector3 Slot(int k)
    {
        var spawn = spawnPoint!.Position;
        return new Vector3(spawn.X, spawn.Y, spawn.Z - k * distance);
    }

    private bool PlaceFood(Vector3 position)
    {
        if (vegetablePrefabs.Count == 0)
        {
            return false;
        }
        var food = vegetablePrefabs[Random.Range(0, vegetablePrefabs.Count)];
        Place(food, position, Quaternion.Identity).SetActive(true);
        return true;
    }

    private SceneObject Place(Template template, Vector3 position, Quaternion rotation)
    {
        var copy = Scene.Instantiate(template, position, rotation, SceneObject);
        lastCreated = SceneRef.To(copy.Transform);
        return copy;
    }
}
