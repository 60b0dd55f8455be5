namespace Chopline.Engine;

/// <summary>
/// A named, timed set of transform curves and events. Keyframes are local values of the
/// animated object or its named children.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> tracks = new();
    private AnimationEvent[] events = Array.Empty<AnimationEvent>();

    public AnimationClip(string name, float length, WrapMode wrapMode = WrapMode.Default)
    {
        if (!(length > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, $"clip '{name}' needs a length above zero");
        }
        Name = name;
        Length = length;
        WrapMode = wrapMode;
    }

    public string Name { get; }
    public float Length { get; }
    public WrapMode WrapMode { get; set; }
    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    /// <summary>The events in the order they are called: by time, and in the given order at equal times.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    public AnimationClip Track(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        tracks.Add(new AnimationTrack(path, property, new AnimationCurve(keys)));
        return this;
    }

    public AnimationClip Position(string path, params Keyframe[] keys) => Track(path, AnimatedProperty.Position, keys);

    public AnimationClip Rotation(string path, params Keyframe[] keys) => Track(path, AnimatedProperty.Rotation, keys);

    public AnimationClip Scale(string path, params Keyframe[] keys) => Track(path, AnimatedProperty.Scale, keys);

    /// <summary>Replaces every event of the clip.</summary>
    public void SetEvents(params AnimationEvent[] newEvents) =>
        events = newEvents.Select(e => e with { Time = Math.Clamp(e.Time, 0f, Length) }).OrderBy(e => e.Time).ToArray();

    public AnimationClip WithEvents(params AnimationEvent[] newEvents)
    {
        SetEvents(newEvents);
        return this;
    }
}
