namespace Chopline.Engine;

/// <summary>How a curve moves into a keyframe from the one before it.</summary>
public enum KeyframeEase
{
    Linear,

    /// <summary>Starts slowly and arrives fast: a blow that gathers weight.</summary>
    In,

    /// <summary>Leaves fast and settles softly.</summary>
    Out,

    InOut,

    /// <summary>Holds the previous value and jumps at the keyframe.</summary>
    Step,
}
