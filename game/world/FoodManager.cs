using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// Keeps the food level (tens: foods opened; units: wins towards the next one) and draws the foods of each
/// level from the opened ones.
/// </summary>
public sealed class FoodManager : Component
{
    public const string FoodLevelKey = "foodLevel";
    public const int StartFoodLevel = 30;
    public const int MaxFoodLevel = 180;
    public const int FirstFoodsGroup = 9;

    public static FoodManager? instance;

    /// <summary>The food templates of the coming level.</summary>
    public static event Action<List<Template>>? OnVegetablesChanged;

    /// <summary>The slice-part templates of the same foods, in the same order.</summary>
    public static event Action<List<Template>>? OnSlicesChanged;

    public List<Template> vegetablePrefabs = new();

    public List<Template> sliceParts = new();

    public int foodLevel;

    public int vegetablesPerLevel = 3;

    protected override void OnCreate()
    {
        instance = this;
        foodLevel = StoredRange.ReadInt(Settings, Log, FoodLevelKey, StartFoodLevel, 0, MaxFoodLevel);
    }

    protected override void OnDestroyed() => LeaveSlot(ref instance);

    protected override void OnActivate() => GameManager.OnLevelStateChange += OnLevelStateChagned;

    protected override void OnDeactivate() => GameManager.OnLevelStateChange -= OnLevelStateChagned;

    /// <summary>One win's progress; the level jumps from the 80s to 120 and stops at 180.</summary>
    public void IncreaseFoodLevelByOne()
    {
        var next = foodLevel + 1;
        if (foodLevel is >= 89 and <= 118)
        {
            next = 120;
        }
        Store(Math.Min(next, MaxFoodLevel));
    }

    /// <summary>Opens the next food at once: the next multiple of ten, with the same jump and top.</summary>
    public void OpenNextFood()
    {
        var next = foodLevel + (10 - foodLevel % 10);
        if (next >= 90)
        {
            if (next <= 119)
            {
                next = 120;
            }
            else if (next >= 181)
            {
                next = MaxFoodLevel;
            }
        }
        Store(next);
    }

    public int GetFoodLevel() => foodLevel;

    /// <summary>Draws up to <see cref="vegetablesPerLevel"/> distinct opened foods and announces them with their slice parts.</summary>
    public void GetVegetables()
    {
        if (sliceParts.Count != vegetablePrefabs.Count)
        {
            Log.Error($"food catalogue: {vegetablePrefabs.Count} foods but {sliceParts.Count} slice parts; no foods drawn");
            return;
        }
        if (foodLevel >= 120 && vegetablePrefabs.Count < FirstFoodsGroup)
        {
            Log.Error($"food catalogue: food level {foodLevel} needs at least {FirstFoodsGroup} foods, the catalogue has {vegetablePrefabs.Count}; no foods drawn");
            return;
        }
        var opened = Math.Min(foodLevel / 10, vegetablePrefabs.Count);
        var foodCandidates = new List<Template>();
        var sliceCandidates = new List<Template>();
        void Candidate(int j)
        {
            foodCandidates.Add(vegetablePrefabs[j]);
            sliceCandidates.Add(sliceParts[j]);
        }
        if (foodLevel < 120)
        {
            for (var j = 0; j < opened; j++)
            {
                Candidate(j);
            }
        }
        else if (Random.Range(0, 2) == 1)
        {
            for (var j = 0; j < FirstFoodsGroup; j++)
            {
                Candidate(j);
            }
        }
        else
        {
            for (var j = opened - 1; j >= FirstFoodsGroup; j--)
            {
                Candidate(j);
            }
        }
        var foods = new List<Template>();
        var slices = new List<Template>();
        for (var i = 0; i < vegetablesPerLevel && foodCandidates.Count > 0; i++)
        {
            var r = Random.Range(0, foodCandidates.Count);
            foods.Add(foodCandidates[r]);
            foodCandidates.RemoveAt(r);
            slices.Add(sliceCandidates[r]);
            sliceCandidates.RemoveAt(r);
        }
        OnVegetablesChanged?.Invoke(foods);
        OnSlicesChanged?.Invoke(slices);
    }

    private void OnLevelStateChagned(GameManager.LevelState state)
    {
        switch (state)
        {
            case GameManager.LevelState.ReadyToStart:
                GetVegetables();
                break;
            case GameManager.LevelState.Succeed:
                IncreaseFoodLevelByOne();
                break;
        }
    }

    private void Store(int value)
    {
        foodLevel = value;
        Settings.SetInt(FoodLevelKey, value);
    }
}
