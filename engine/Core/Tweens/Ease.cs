namespace Chopline.Engine;

/// <summary>The curve a tween follows from its start to its end value.</summary>
public enum Ease
{
    Linear,

    /// <summary>Starts slowly: 1 − cos(p × π / 2).</summary>
    InSine,

    /// <summary>Ends slowly: sin(p × π / 2).</summary>
    OutSine,
}
