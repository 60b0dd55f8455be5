/*
 * Holds the coin balance in memory, loaded from settings on creation and written back by each
 * change, and shares it through a static instance.
 */
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>The player's coin wallet, stored at every change. Callers check the balance before spending.</summary>
public sealed class CoinManager : Component
{
    public const string CoinsKey = "coins";

    public static CoinManager? instance;

    private int coins;

    protected override void OnCreate()
    {
        instance = this;
        coins = StoredRange.ReadInt(Settings, Log, CoinsKey, 0, 0, int.MaxValue);
    }

    protected override void OnDestroyed() => LeaveSlot(ref instance);

    public void AddCoins(int amount)
    {
        coins += amount;
        Settings.SetInt(CoinsKey, coins);
    }

    public void UseCoins(int amount)
    {
        // Not clamped at zero: spending 30 from a balance of 20 would store -10, hence the check
        // beforehand.
        coins -= amount;
        Settings.SetInt(CoinsKey, coins);
    }

    public int GetCoins() => coins;
}
