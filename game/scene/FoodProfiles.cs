namespace Chopline.Game;

/// <summary>Size profiles along a food's length, from the end nearest the knife (0) to the far end (1).</summary>
public static class FoodProfiles
{
    public const float Smallest = 0.28f;

    public static float Even(float s) => 1f;

    /// <summary>Straight with rounded ends over the given share of the length at each end.</summary>
    public static Func<float, float> Capsule(float endShare) => s =>
    {
        var d = MathF.Abs(2f * s - 1f);
        var start = 1f - endShare;
        return d <= start ? 1f : Round((d - start) / endShare);
    };

    /// <summary>Round like a ball, pointed with an exponent below 0.5.</summary>
    public static Func<float, float> Ball(float exponent = 0.5f) => s =>
        Math.Max(MathF.Pow(Math.Max(1f - (2f * s - 1f) * (2f * s - 1f), 0f), exponent), Smallest);

    /// <summary>Thin at the knife end, growing to full size, rounded off at the far end.</summary>
    public static float Carrot(float s) => Math.Max((0.3f + 0.7f * MathF.Pow(s, 0.6f)) * (s > 0.9f ? Round((s - 0.9f) / 0.1f) : 1f), Smallest);

    /// <summary>A bulb at the knife end narrowing towards the stalk.</summary>
    public static float Eggplant(float s)
    {
        var t = Math.Clamp((s - 0.25f) / 0.75f, 0f, 1f);
        var body = 1f - 0.45f * t * t * (3f - 2f * t);
        return s < 0.2f ? body * Round((0.2f - s) / 0.2f) : body;
    }

    private static float Round(float beyond) => Math.Max(MathF.Sqrt(Math.Max(1f - beyond * beyond, 0f)), Smallest);
}
