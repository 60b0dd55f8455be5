namespace Chopline.Engine;

/// <summary>At this time of a clip, the operation of this name is called on the animated object's components.</summary>
public readonly record struct AnimationEvent(float Time, string FunctionName);
