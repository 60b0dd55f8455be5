using System.Globalization;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>Minus and equals lower and raise the sound volume in tenths, M mutes and unmutes; the new volume shows briefly.</summary>
public sealed class VolumeKeys : Component
{
    private const float Step = 0.1f;
    private const float ShowFor = 1.5f;

    /// <summary>The volume before a mute, kept so an unmute after a restart finds it.</summary>
    public const string BeforeMuteKey = "volumeBeforeMute";

    private float shownFor;

    protected override void OnFrame()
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
            if (volume > 0f)
            {
                Settings.SetFloat(BeforeMuteKey, volume);
                Set(audio, 0f);
            }
            else
            {
                Set(audio, StoredRange.Float(Settings, Log, BeforeMuteKey, 1f, Step, 1f));
            }
        }
    }

    protected override void OnOverlay(Overlay overlay)
    {
        if (shownFor <= 0f || AudioManager.instance == null)
        {
            return;
        }
        var volume = AudioManager.instance.generalVolume;
        var text = volume <= 0f ? "Sound off" : string.Create(CultureInfo.InvariantCulture, $"Volume {Math.Round(volume * 100f):0}%");
        var width = Scene.Platform.Screen.Width;
        var size = Math.Max(20, width / 16);
        var box = new PixelRect(width * 0.25f, Scene.Platform.Screen.Height * 0.8f, width * 0.5f, size * 1.8f);
        overlay.Box(box, new Rgba(20, 20, 30, 170));
        overlay.Label(box, text, size, Rgba.White, TextAlign.Center);
    }

    private void Set(AudioManager audio, float volume)
    {
        // Whole tenths, so repeated steps land on 0 and 1 exactly.
        audio.generalVolume = Math.Clamp(MathF.Round(volume * 10f) / 10f, 0f, 1f);
        shownFor = ShowFor;
    }
}
