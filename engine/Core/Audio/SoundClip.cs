namespace Chopline.Engine;

/// <summary>A sound made of mono PCM samples in memory, from -1 to 1.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, int sampleRate = 44100)
    {
        if (samples.Length == 0 || sampleRate <= 0)
        {
            throw new ArgumentException($"sound '{name}' needs samples and a sample rate above zero");
        }
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => (float)Samples.Length / SampleRate;

    public override string ToString() => Name;
}
