using System.Numerics;

namespace Chopline.Engine;

/// <summary>A value at a time of a clip; <see cref="Ease"/> shapes the way from the previous keyframe.</summary>
public readonly record struct Keyframe(float Time, Vector3 Value, KeyframeEase Ease = KeyframeEase.InOut);
