using Chopline.Engine;
using static Chopline.Game.GameManager;

namespace Chopline.Game;

/// <summary>
/// Keeps the music going on its own source while the music setting is on and the sound is not muted,
/// follows the general volume, and ducks the music under the success and fail sounds. It starts once
/// per launch, unmute or music on, and runs on from there: nothing else plays on its source. On the start
/// screen, where it plays alone, it is louder, and it eases down to its level under play after PLAY.
/// </summary>
public sealed class MusicPlayer : Component, IFramePass
{
    public const string MusicKey = "music";

    public float duckLevel = 0.25f;
    public float duckSeconds = 1.6f;

    /// <summary>
    /// The music's gain on the start screen: +6.4 dB, from the −26.4 LUFS it measured there alone to about −20,
    /// nearer play's −16 without covering the chops once play starts.
    /// </summary>
    public float aloneGain = 2.1f;

    /// <summary>Real seconds to ease between the start screen's level and play's.</summary>
    public float easeSeconds = 0.5f;

    private float duckLeft;
    private float gain = 1f;

    public static bool IsOn(SettingsStore settings) => settings.GetInt(MusicKey, 1) != 0;

    protected override void OnActivate() => OnLevelStateChange += OnLevelStateChanged;

    protected override void OnDeactivate() => OnLevelStateChange -= OnLevelStateChanged;

    public void OnFrame()
    {
        if (AudioManager.instance is not { musicSource: { } source } audio || MusicEntry(audio) is not { clip: not null } entry)
        {
            return;
        }
        duckLeft = Math.Max(0f, duckLeft - Time.UnscaledDeltaTime);
        if (!IsOn(Settings) || audio.generalVolume <= 0f)
        {
            source.Stop();
            return;
        }
        if (!source.IsPlaying)
        {
            audio.PlayMusic(AudioType.Music);
            return;
        }
        var wanted = GameManager.instance?.levelState == LevelState.ReadyToStart ? aloneGain : 1f;
        var step = (aloneGain - 1f) / easeSeconds * Time.UnscaledDeltaTime;
        gain = gain < wanted ? Math.Min(wanted, gain + step) : Math.Max(wanted, gain - step);
        var volume = Math.Clamp(entry.volume * gain * audio.generalVolume * (duckLeft > 0f ? duckLevel : 1f), 0f, 1f);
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
