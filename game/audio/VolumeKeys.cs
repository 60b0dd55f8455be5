using System.Globalization;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// Minus and equals lower and raise the sound volume in tenths, M mutes and unmutes, N turns the music
/// off and on (the start screen's sound buttons do the same); the new setting shows briefly, clear of the buttons.
/// </summary>
public sealed class VolumeKeys : Component, IFramePass, IOverlayPass
{
    /// <summary>The volume before a mute, kept so an unmute after a restart finds it.</summary>
    public const string BeforeMuteKey = "volumeBeforeMute";

    private const float Step = 0.1f;
    private const float ShowFor = 1.5f;

    private float shownFor;
    private string shown = string.Empty;

    public void OnFrame()
    {
        shownFor = Math.Max(0f, shownFor - Time.UnscaledDeltaTime);
        var audio = AudioManager.instance;
        if (audio == null)
        {
            return;
        }
        var volume = audio.generalVolume;
        if (Input.KeyDown(Key.Minus))
        {
            Set(audio, volume - Step);
        }
        else if (Input.KeyDown(Key.Equal))
        {
            Set(audio, volume + Step);
        }
        else if (Input.KeyDown(Key.M))
        {
            ToggleMute();
        }
        else if (Input.KeyDown(Key.N))
        {
            ToggleMusic();
        }
    }

    public void ToggleMute()
    {
        if (AudioManager.instance is not { } audio)
        {
            return;
        }
        var volume = audio.generalVolume;
        if (volume > 0f)
        {
            Settings.SetFloat(BeforeMuteKey, volume);
            Set(audio, 0f);
        }
        else
        {
            Set(audio, StoredRange.ReadFloat(Settings, Log, BeforeMuteKey, 1f, Step, 1f));
        }
    }

    public void ToggleMusic()
    {
        var on = !MusicPlayer.IsOn(Settings);
        Settings.SetInt(MusicPlayer.MusicKey, on ? 1 : 0);
        Show(on ? "Music on" : "Music off");
    }

    public void OnOverlay(Overlay overlay)
    {
        if (shownFor <= 0f)
        {
            return;
        }
        var width = Scene.Platform.Screen.Width;
        var size = Math.Max(20, width / 16);
        // Over the middle of the belt: no button of any screen sits there.
        var box = new PixelRect(width * 0.25f, Scene.Platform.Screen.Height * 0.4f, width * 0.5f, size * 1.8f);
        overlay.Box(box, new Rgba(20, 20, 30, 170));
        overlay.Label(box, shown, size, Rgba.White, TextAlign.Center, SceneUI.TextOutline);
    }

    private void Set(AudioManager audio, float volume)
    {
        // Whole tenths, so repeated steps land on 0 and 1 exactly.
        audio.generalVolume = Math.Clamp(MathF.Round(volume * 10f) / 10f, 0f, 1f);
        var now = audio.generalVolume;
        Show(now <= 0f ? "Sound off" : string.Create(CultureInfo.InvariantCulture, $"Volume {Math.Round(now * 100f):0}%"));
    }

    private void Show(string text)
    {
        shown = text;
        shownFor = ShowFor;
    }
}
