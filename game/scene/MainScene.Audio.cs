using Chopline.Engine;

namespace Chopline.Game;

public static partial class MainScene
{
    private const int SoundSources = 6;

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
        };
        scene.CreateObject("VolumeKeys").AddComponent<VolumeKeys>();
    }
}
