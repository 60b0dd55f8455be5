using Chopline.Game;

namespace Chopline.Tests;

/// <summary>
/// Puts the combo meter where a test needs it through the meter's own channel: a wooden hit from
/// <see cref="ComboManager.WoodenHitLoss"/> points above lands it on the count and announces it.
/// </summary>
public static class ComboSteps
{
    public static void AnnounceCount(ComboManager combo, float count)
    {
        combo.comboCount = count + ComboManager.WoodenHitLoss;
        combo.HitWood();
    }

    /// <summary>Lands the meter at the start of a combo value.</summary>
    public static void AnnounceValue(ComboManager combo, int value) => AnnounceCount(combo, (value - 1) * ComboManager.PointsPerValue);
}
