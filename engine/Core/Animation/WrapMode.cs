namespace Chopline.Engine;

/// <summary>What a clip does at its end.</summary>
public enum WrapMode
{
    /// <summary>Use the player's wrap mode.</summary>
    Default,

    /// <summary>Play to the end, hold the last pose and stop.</summary>
    Once,

    /// <summary>Start over; events are called again in every cycle.</summary>
    Loop,
}
