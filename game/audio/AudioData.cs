using Chopline.Engine;

namespace Chopline.Game;

/// <summary>One entry of the sound table: which clip serves a sound type, how loud, and whether it loops.</summary>
public sealed class AudioData
{
    public AudioType type = AudioType.Click;
    public SoundClip? clip;
    public bool isLooping;
    public float volume = 1f;
}
