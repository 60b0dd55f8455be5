using Chopline.Engine;
using static Chopline.Game.GameManager;

namespace Chopline.Game;

/// <summary>
/// Keeps the music loop going through the audio manager's music operation while the music setting is on,
/// follows the general volume, and ducks the music under the success and fail sounds.
/// </summary>
public sealed class MusicPlayer : Component, IFramePass
{
    public const string MusicKey = "music";

    public float duckLevel = 0.25f;
    public float duckSeconds = 1.6f;

    private float duckLeft;

    public static bool IsOn(SettingsStore settings) => settings.GetInt(MusicKey, 1) != 0;

    protected override void OnActivate() => OnLevelStateChange += OnLevelStateChanged;

    protected override void OnDeactivate() => OnLevelStateChange -= OnLevelStateChanged;

    public void OnFrame()
    {
        if (AudioManager.instance is not { } audio || MusicEntry(audio) is not { clip: { } clip } entry)
        {
            return;
        }
        duckLeft = Math.Max(0f, duckLeft - Time.UnscaledDeltaTime);
        SoundSource? source = null;
        foreach (var candidate in audio.sources)
        {
            if (candidate.Clip == clip && candidate.IsPlaying)
            {
                source = candidate;
                break;
            }
        }
        if (!IsOn(Settings))
        {
            source?.Stop();
            return;
        }
        if (source == null)
        {
            // Started, or started again after a busy moment took its source.
            audio.PlayMusic(AudioType.Music);
            return;
        }
        var volume = Math.Clamp(entry.volume * audio.generalVolume * (duckLeft > 0f ? duckLevel : 1f), 0f, 1f);
        if (!source.Volume.Equals(volume))
        {
            source.ChangeVolume(volume);
        }
    }

    private static AudioData? MusicEntry(AudioManager audio)
    {
        foreach (var entry in audio.clips)
        {
            if (entry.type == AudioType.Music)
            {
                return entry;
            }
        }
        return null;
    }

    private void OnLevelStateChanged(LevelState state)
    {
        if (state is LevelState.Succeed or LevelState.Failed)
        {
            duckLeft = duckSeconds;
        }
    }
}
