namespace Chopline.Engine;

/// <summary>The playback of one clip on one player: its speed and where it stands.</summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip) => Clip = clip;

    public AnimationClip Clip { get; }

    public string Name => Clip.Name;

    /// <summary>Playback speed; 2 plays the clip in half its length. Below zero counts as zero.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds into the current cycle of the clip.</summary>
    public float Time => (float)Position;

    // Kept in double, summed like the clock's game time, so a clip ends in the same frame as a wait of its length.
    internal double Position { get; set; }

    /// <summary>Events at <see cref="Time"/> itself are still due (the clip is at the start of a cycle).</summary>
    internal bool AtCycleStart { get; set; } = true;

    internal void Reset()
    {
        Position = 0d;
        AtCycleStart = true;
    }
}
