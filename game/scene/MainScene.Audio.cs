using Chopline.Engine;

namespace Chopline.Game;

public static partial class MainScene
{
    private const int SoundSources = 8;

    private static void BuildAudio(Scene scene, SceneObject managers)
    {
        var holder = scene.CreateObject("AudioManager", managers);
        var sources = new SoundSource[SoundSources];
        for (var i = 0; i < sources.Length; i++)
        {
            sources[i] = scene.CreateObject($"Sound Source {i}", holder).AddComponent<SoundSource>();
        }
        var audio = holder.AddComponent<AudioManager>();
        audio.sources = sources;
        audio.musicSource = scene.CreateObject("Music Source", holder).AddComponent<SoundSource>();
        // Loudness-matched (momentary maximum): the chop leads the frequent sounds, the hits and the fail
        // sit within 3 dB above it, the rest below; 20 s of play, as a sound server records them, come to
        // about -16 LUFS (the device plays a centred sound about 3 dB down on each channel).
        audio.clips = new[]
        {
            new AudioData { type = AudioType.Click, clip = GameSounds.Chop, volume = 0.52f },
            new AudioData { type = AudioType.Success, clip = GameSounds.SuccessJingle, volume = 0.52f },
            new AudioData { type = AudioType.Fail, clip = GameSounds.FailSting, volume = 0.32f },
            new AudioData { type = AudioType.MetalHit, clip = GameSounds.MetalClang, volume = 0.58f },
            new AudioData { type = AudioType.WoodHit, clip = GameSounds.WoodKnock, volume = 0.52f },
            new AudioData { type = AudioType.ComboStep, clip = GameSounds.ComboStep, volume = 0.37f },
            new AudioData { type = AudioType.Coin, clip = GameSounds.Coin, volume = 0.3f, maxVoices = 2 },
            new AudioData { type = AudioType.Button, clip = GameSounds.Button, volume = 0.7f },
            new AudioData { type = AudioType.Music, clip = GameSounds.Music, volume = 0.23f, isLooping = true },
        };
        scene.CreateObject("VolumeKeys").AddComponent<VolumeKeys>();
        scene.CreateObject("MusicPlayer").AddComponent<MusicPlayer>();
        scene.CreateObject("ButtonSounds").AddComponent<ButtonSounds>();
    }
}
