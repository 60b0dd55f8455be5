namespace Chopline.Engine;

/// <summary>One start of a sound source: what it played and how.</summary>
public readonly record struct SoundPlay(SoundClip Clip, bool Loop, float Volume, float Pitch);
