using Chopline.Engine;

namespace Chopline.Game;

/// <summary>Greys the sound and music buttons while that sound is off, so their state reads at a glance.</summary>
public sealed class SoundButtonLook : Component, IFramePass
{
    public static readonly Rgba OffColour = new(130, 130, 140);

    public UIImage soundFace = null!;
    public UIImage musicFace = null!;
    public Rgba onColour;

    public void OnFrame()
    {
        var soundOn = (AudioManager.instance?.generalVolume ?? 1f) > 0f;
        soundFace.color = soundOn ? onColour : OffColour;
        musicFace.color = MusicPlayer.IsOn(Settings) ? onColour : OffColour;
    }
}
