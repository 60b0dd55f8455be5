using System.Globalization;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// Which knives the player owns and which one is in use, kept in the settings store; announces
/// the knife in use on its first frame and whenever it changes, and announces purchases.
/// </summary>
public sealed class KnifeManager : Component
{
    public const int NormalType = 0;
    public const int EpicType = 1;

    public static KnifeManager? instance;

    public static event Action? OnKnifeBought;

    public static event Action<Template, int, int, int, int>? OnKnifeChanged;

    /// <summary>The normal knife models in index order, set by the scene.</summary>
    public Template[] knifesPrefabs = Array.Empty<Template>();

    /// <summary>The epic knife models in index order, set by the scene.</summary>
    public Template[] epicKnifesPrefabs = Array.Empty<Template>();

    private bool[] knifeIndexes = Array.Empty<bool>();
    private bool[] epicKnifeIndexes = Array.Empty<bool>();

    public int usingKnifeType;
    public int usingKnifeIndex;

    protected override void OnCreate()
    {
        instance = this;
        knifeIndexes = new bool[knifesPrefabs.Length];
        epicKnifeIndexes = new bool[epicKnifesPrefabs.Length];
    }

    protected override void OnDestroyed() => LeaveSlot(ref instance);

    protected override void OnFirstFrame()
    {
        LoadKnifeValues();
        UseKnife(usingKnifeIndex, usingKnifeType);
    }

    /// <summary>Ownership of the normal knives: the live array, which the knife store reads.</summary>
    public bool[] GetKnifeValues() => knifeIndexes;

    public bool[] GetEpicKnifeValues() => epicKnifeIndexes;

    /// <summary>Puts an owned knife in use and announces it; any other choice changes nothing.</summary>
    public void UseKnife(int newKnifeIndex, int newKnifeType)
    {
        if (Owned(newKnifeType) is not { } owned || newKnifeIndex < 0 || newKnifeIndex >= owned.Length || !owned[newKnifeIndex])
        {
            Log.Warning($"knife {newKnifeIndex} of type {newKnifeType} cannot be used: it is not an owned knife");
            return;
        }
        var oldIndex = usingKnifeIndex;
        var oldType = usingKnifeType;
        usingKnifeType = newKnifeType;
        usingKnifeIndex = newKnifeIndex;
        Settings.SetInt("usingknifetype", newKnifeType);
        Settings.SetInt("usingknifeindex", newKnifeIndex);
        var models = newKnifeType == EpicType ? epicKnifesPrefabs : knifesPrefabs;
        OnKnifeChanged?.Invoke(models[newKnifeIndex], newKnifeIndex, oldIndex, newKnifeType, oldType);
    }

    /// <summary>Marks a knife owned and puts it in use; the knife store has taken its price already.</summary>
    public void BuyNewKnife(int knifeIndex, int knifeType)
    {
        if (MarkOwned(knifeIndex, knifeType))
        {
            PutBoughtInUse(knifeIndex, knifeType);
        }
    }

    /// <summary>
    /// Stores a knife as owned without a word to anyone, so that the store can save it with its price and
    /// show the pick afterwards; false for a knife that is not in the lists.
    /// </summary>
    public bool MarkOwned(int knifeIndex, int knifeType)
    {
        // A knife that is not in the lists cannot be bought; writing it would only store a broken key.
        if (Owned(knifeType) is not { } owned || knifeIndex < 0 || knifeIndex >= owned.Length)
        {
            Log.Error($"knife {knifeIndex} of type {knifeType} cannot be bought: there is no such knife");
            return false;
        }
        Settings.SetInt(Key(knifeType, knifeIndex), 1);
        owned[knifeIndex] = true;
        return true;
    }

    /// <summary>Puts a knife marked owned in use and announces the purchase.</summary>
    public void PutBoughtInUse(int knifeIndex, int knifeType)
    {
        UseKnife(knifeIndex, knifeType);
        OnKnifeBought?.Invoke();
    }

    private void LoadKnifeValues()
    {
        usingKnifeType = StoredRange.ReadInt(Settings, Log, "usingknifetype", 0, NormalType, EpicType);
        var inUseList = Owned(usingKnifeType)!.Length;
        usingKnifeIndex = StoredRange.ReadInt(Settings, Log, "usingknifeindex", 0, 0, Math.Max(inUseList - 1, 0));
        for (var i = 0; i < knifeIndexes.Length; i++)
        {
            knifeIndexes[i] = Settings.GetInt(Key(NormalType, i), i == 0 ? 1 : 0) == 1;
        }
        for (var i = 0; i < epicKnifeIndexes.Length; i++)
        {
            epicKnifeIndexes[i] = Settings.GetInt(Key(EpicType, i), 0) == 1;
        }
    }

    private bool[]? Owned(int knifeType) => knifeType switch
    {
        NormalType => knifeIndexes,
        EpicType => epicKnifeIndexes,
        _ => null,
    };

    private static string Key(int knifeType, int index) =>
        (knifeType == EpicType ? "epicknife" : "knife") + index.ToString(CultureInfo.InvariantCulture);
}
