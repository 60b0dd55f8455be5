namespace Chopline.Engine;

/// <summary>
/// Plays named clips on its object: one clip at a time, advanced by game time every frame.
/// Playing a clip replaces the one running. Events call the operation bound to them on every
/// component of the same object that takes it.
/// </summary>
public sealed class AnimationPlayer : Component, IFramePass
{
    private readonly Dictionary<string, AnimationState> states = new();
    private readonly HashSet<string> reported = new();
    private AnimationState? current;
    private AnimationClip? defaultClip;
    private long startFrame = -1;
    private int playCount;
    // A clip played always reaches its first event: a stroke let go at once still lands its blow.
    private bool firstEventDue;
    private bool stopAfterFirstEvent;

    /// <summary>The wrap mode of every clip whose own mode is <see cref="WrapMode.Default"/>.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Once;

    /// <summary>The clip <see cref="Play()"/> plays; the first clip added unless set. Setting it adds the clip.</summary>
    public AnimationClip? DefaultClip
    {
        get => defaultClip;
        set
        {
            if (value != null && !states.ContainsKey(value.Name))
            {
                AddClip(value);
            }
            defaultClip = value;
        }
    }

    /// <summary>Plays the default clip whenever the object becomes active.</summary>
    public bool PlayAutomatically { get; set; }

    /// <summary>True while any clip is playing.</summary>
    public bool IsPlaying => current != null;

    public AnimationClip? CurrentClip => current?.Clip;

    /// <summary>The state of a clip of this player; a missing name is an authoring fault.</summary>
    public AnimationState this[string name] =>
        states.TryGetValue(name, out var state) ? state : throw new KeyNotFoundException($"'{SceneObject.Name}' has no clip named '{name}'");

    public AnimationPlayer AddClip(AnimationClip clip)
    {
        states[clip.Name] = new AnimationState(clip);
        defaultClip ??= clip;
        return this;
    }

    public bool Play() => DefaultClip != null && Play(DefaultClip.Name);

    /// <summary>Plays a clip from its start in place of whatever was playing; false if there is no such clip.</summary>
    public bool Play(string name)
    {
        if (!states.TryGetValue(name, out var state))
        {
            ReportOnce($"clip:{name}", $"'{SceneObject.Name}' has no clip named '{name}' to play");
            return false;
        }
        current?.Reset();
        state.Reset();
        current = state;
        startFrame = Time.FrameCount;
        playCount++;
        firstEventDue = state.Clip.Events.Count > 0;
        stopAfterFirstEvent = false;
        Sample(state.Clip, 0f);
        return true;
    }

    /// <summary>Stops every clip; the object keeps the pose it has.</summary>
    public void Stop()
    {
        foreach (var state in states.Values)
        {
            state.Reset();
        }
        current = null;
        firstEventDue = false;
        playCount++;
    }

    /// <summary>
    /// Puts a clip back at its start. If it is the clip playing, its first pose shows at once;
    /// under play-once it stops there, under loop it plays on from the start. Under play-once a clip
    /// whose first event since it was played has not come yet runs on to that event and stops at its
    /// first pose right after it, unless the wrap mode is loop again by then.
    /// </summary>
    public void Rewind(string name)
    {
        var state = this[name];
        if (current == state && firstEventDue && WrapOf(state.Clip) != WrapMode.Loop)
        {
            stopAfterFirstEvent = true;
            return;
        }
        state.Reset();
        if (current != state)
        {
            return;
        }
        StopAtStart(state);
    }

    private void StopAtStart(AnimationState state)
    {
        state.Reset();
        Sample(state.Clip, 0f);
        playCount++;
        if (WrapOf(state.Clip) != WrapMode.Loop)
        {
            current = null;
        }
    }

    protected internal override void OnActivate()
    {
        if (PlayAutomatically)
        {
            Play();
        }
    }

    public void OnFrame()
    {
        // A clip started in this frame begins to move in the next, so it runs for exactly its length of game time.
        if (current != null && Time.FrameCount != startFrame)
        {
            Advance(current, (double)Time.DeltaTime * Math.Max(current.Speed, 0f));
        }
    }

    private WrapMode WrapOf(AnimationClip clip) => clip.WrapMode == WrapMode.Default ? WrapMode : clip.WrapMode;

    private void Advance(AnimationState state, double step)
    {
        var clip = state.Clip;
        var session = playCount;
        var from = state.Position;
        var to = from + step;
        var includeFrom = state.AtCycleStart;
        while (true)
        {
            var end = Math.Min(to, (double)clip.Length);
            // By index: an enumerator of the read-only list would be boxed on every frame of every player.
            var events = clip.Events;
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if ((e.Time > from || (includeFrom && e.Time == from)) && e.Time <= end)
                {
                    Sample(clip, e.Time);
                    Call(clip, e);
                    if (session != playCount || !IsAlive)
                    {
                        return;
                    }
                    if (firstEventDue)
                    {
                        firstEventDue = false;
                        if (stopAfterFirstEvent && WrapOf(clip) != WrapMode.Loop)
                        {
                            StopAtStart(state);
                            return;
                        }
                    }
                }
            }
            if (to < clip.Length)
            {
                state.Position = to;
                state.AtCycleStart = false;
                Sample(clip, (float)to);
                return;
            }
            if (WrapOf(clip) != WrapMode.Loop)
            {
                Sample(clip, clip.Length);
                state.Reset();
                current = null;
                return;
            }
            to -= clip.Length;
            from = 0d;
            includeFrom = true;
        }
    }

    private void Sample(AnimationClip clip, float time)
    {
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var target = Resolve(track.Path);
            if (target == null)
            {
                ReportOnce($"path:{clip.Name}:{track.Path}", $"clip '{clip.Name}' of '{SceneObject.Name}' animates '{track.Path}', which is not there");
                continue;
            }
            var value = track.Curve.Evaluate(time);
            switch (track.Property)
            {
                case AnimatedProperty.Position:
                    target.LocalPosition = value;
                    break;
                case AnimatedProperty.Rotation:
                    target.LocalRotation = Rotations.Euler(value);
                    break;
                default:
                    target.LocalScale = value;
                    break;
            }
        }
    }

    private Transform? Resolve(string path)
    {
        var target = Transform;
        if (path.Length == 0)
        {
            return target;
        }
        // Walked name by name without splitting the path, as this runs for every track every frame.
        var rest = path.AsSpan();
        while (true)
        {
            var slash = rest.IndexOf('/');
            var child = Child(target, slash < 0 ? rest : rest[..slash]);
            if (child == null || slash < 0)
            {
                return child;
            }
            target = child;
            rest = rest[(slash + 1)..];
        }
    }

    private static Transform? Child(Transform parent, ReadOnlySpan<char> name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (name.SequenceEqual(child.SceneObject.Name))
            {
                return child;
            }
        }
        return null;
    }

    private void Call(AnimationClip clip, AnimationEvent animationEvent)
    {
        var called = false;
        // By index up to the count at the start: a receiver may add components, which are not called.
        var components = SceneObject.Components;
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var component = components[i];
            if (component.IsActive && animationEvent.Deliver(component))
            {
                called = true;
            }
        }
        if (!called)
        {
            ReportOnce($"event:{clip.Name}:{animationEvent.FunctionName}", $"event '{animationEvent.FunctionName}' of clip '{clip.Name}' on '{SceneObject.Name}' has no receiver");
        }
    }

    private void ReportOnce(string key, string message)
    {
        if (reported.Add(key))
        {
            Log.Error(message);
        }
    }
}
