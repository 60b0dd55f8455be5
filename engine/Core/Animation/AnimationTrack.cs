namespace Chopline.Engine;

/// <summary>
/// One curve of a clip driving one property of the animated object (empty path) or of a child
/// found by name, with "/" between the names of nested children.
/// </summary>
public sealed record AnimationTrack(string Path, AnimatedProperty Property, AnimationCurve Curve);
