using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// Plays every sound of the game by type, through a fixed pool of sources: the first idle one,
/// or the first of the pool when all are busy; a type with a voice limit that is reached takes
/// over its own oldest voice instead. The music plays on a source of its own, which nothing else takes.
/// </summary>
public sealed class AudioManager : Component
{
    public const string VolumeKey = "volume";

    public static AudioManager? instance;

    public AudioData[] clips = Array.Empty<AudioData>();
    public SoundSource[] sources = Array.Empty<SoundSource>();
    public SoundSource? musicSource;
    public float minPitch = 0.9f;
    public float maxPitch = 1.1f;

    private Dictionary<AudioType, AudioData> audios = new();
    // When each source of the pool last started, to find a limited type's oldest voice.
    private readonly Dictionary<SoundSource, long> startedAt = new();
    private long starts;

    /// <summary>The player's volume for every sound, kept in the settings store; a change counts from the next play.</summary>
    public float generalVolume
    {
        get => Settings.GetFloat(VolumeKey, 1f);
        set => Settings.SetFloat(VolumeKey, value);
    }

    protected override void OnCreate()
    {
        instance = this;
        audios = new Dictionary<AudioType, AudioData>();
        foreach (var entry in clips)
        {
            audios.TryAdd(entry.type, entry);
        }
        StoredRange.ReadFloat(Settings, Log, VolumeKey, 1f, 0f, 1f);
    }

    protected override void OnDestroyed() => LeaveSlot(ref instance);

    public void PlayClip(AudioType type)
    {
        if (Find(type) is { } audio)
        {
            PlayFromAvailableSource(audio);
        }
    }

    public void PlayClipWithCustomPitch(AudioType type, float pitch)
    {
        if (Find(type) is { } audio)
        {
            PlayFromAvailableSource(audio, false, pitch);
        }
    }

    public void PlayRandom(AudioType[] types)
    {
        if (types.Length == 0)
        {
            Log.Error("no sound to pick from");
            return;
        }
        PlayClip(types[Random.Range(0, types.Length)]);
    }

    public void PlayMusic(AudioType type)
    {
        if (Find(type) is not { } audio)
        {
            return;
        }
        if (musicSource == null)
        {
            PlayFromAvailableSource(audio, false, 1f);
        }
        else if (CanPlay(audio, hasSource: true))
        {
            PlayOn(musicSource, audio, 1f);
        }
    }

    private AudioData? Find(AudioType type)
    {
        if (audios.TryGetValue(type, out var audio))
        {
            return audio;
        }
        Log.Error($"no sound is set for {type}");
        return null;
    }

    private void PlayFromAvailableSource(AudioData audio, bool playWithRandomPitch = true, float customPitch = 1f)
    {
        if (!CanPlay(audio, sources.Length > 0))
        {
            return;
        }
        var source = Choose(audio);
        startedAt[source] = ++starts;
        PlayOn(source, audio, playWithRandomPitch ? Random.Range(minPitch, maxPitch) : customPitch);
    }

    private bool CanPlay(AudioData audio, bool hasSource)
    {
        if (audio.clip != null && hasSource)
        {
            return true;
        }
        Log.Error($"the {audio.type} sound cannot play: {(audio.clip == null ? "its entry has no clip" : "there is no sound source")}");
        return false;
    }

    private SoundSource Choose(AudioData audio)
    {
        // Many of one kind at once (the claim's coins) would stack above the mix.
        if (audio.maxVoices > 0)
        {
            SoundSource? oldest = null;
            var voices = 0;
            foreach (var candidate in sources)
            {
                if (candidate.IsPlaying && candidate.Clip == audio.clip)
                {
                    voices++;
                    if (oldest == null || StartOf(candidate) < StartOf(oldest))
                    {
                        oldest = candidate;
                    }
                }
            }
            if (voices >= audio.maxVoices && oldest != null)
            {
                return oldest;
            }
        }
        foreach (var candidate in sources)
        {
            if (!candidate.IsPlaying)
            {
                return candidate;
            }
        }
        return sources[0];
    }

    private long StartOf(SoundSource source) => startedAt.GetValueOrDefault(source);

    private void PlayOn(SoundSource source, AudioData audio, float pitch)
    {
        Log.Info(audio.clip!.Name);
        source.Stop();
        source.Clip = audio.clip;
        source.Loop = audio.isLooping;
        // A stored volume out of range never plays a sound above full scale.
        source.Volume = Math.Clamp(audio.volume * generalVolume, 0f, 1f);
        source.Pitch = pitch;
        source.Play();
    }
}
