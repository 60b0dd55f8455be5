using Chopline.Engine;

namespace Chopline.Game;

public static partial class MainScene
{
    // Eight, so the music's source is rarely the one a full pool cuts off.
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
        audio.clips = new[]
        {
            new AudioData { type = AudioType.Click, clip = GameSounds.Chop, volume = 0.55f },
            new AudioData { type = AudioType.Success, clip = GameSounds.SuccessJingle, volume = 0.9f },
            new AudioData { type = AudioType.Fail, clip = GameSounds.FailSting, volume = 0.6f },
            new AudioData { type = AudioType.MetalHit, clip = GameSounds.MetalClang, volume = 0.8f },
            new AudioData { type = AudioType.WoodHit, clip = GameSounds.WoodKnock, volume = 1f },
            new AudioData { type = AudioType.ComboStep, clip = GameSounds.ComboStep, volume = 0.4f },
            new AudioData { type = AudioType.Coin, clip = GameSounds.Coin, volume = 0.3f },
            new AudioData { type = AudioType.Button, clip = GameSounds.Button, volume = 0.35f },
            new AudioData { type = AudioType.Music, clip = GameSounds.Music, volume = 0.25f, isLooping = true },
        };
        scene.CreateObject("VolumeKeys").AddComponent<VolumeKeys>();
        scene.CreateObject("MusicPlayer").AddComponent<MusicPlayer>();
        scene.CreateObject("ButtonSounds").AddComponent<ButtonSounds>();
    }
}
