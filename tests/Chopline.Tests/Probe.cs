/*
 * Writes the order in which a scene calls a component into a plain list of "label.event" lines,
 * such as "probe.create". Tests that hand one list to probes with different labels get their calls
 * interleaved in a single sequence.
 */
using Chopline.Engine;

namespace Chopline.Tests;

/// <summary>A component that writes each lifecycle call it gets to a shared journal.</summary>
internal sealed class Probe : Component, IFramePass, IPhysicsPass
{
    public string label = "probe";
    /// <summary>
    /// A probe starts with a list of its own, so calls of two probes can be ordered only after both
    /// are given one list.
    /// </summary>
    public List<string> journal = new();

    protected override void OnCreate() => journal.Add($"{label}.create");
    protected override void OnActivate() => journal.Add($"{label}.activate");
    protected override void OnFirstFrame() => journal.Add($"{label}.first");
    public void OnFrame() => journal.Add($"{label}.frame");
    public void OnPhysicsStep() => journal.Add($"{label}.physics");
    protected override void OnDeactivate() => journal.Add($"{label}.deactivate");
    protected override void OnDestroyed() => journal.Add($"{label}.destroy");
    protected override void OnPause(bool paused) => journal.Add($"{label}.pause:{paused}");
    protected override void OnQuit() => journal.Add($"{label}.quit");
}
