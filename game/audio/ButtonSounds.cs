using Chopline.Engine;

namespace Chopline.Game;

/// <summary>A soft click for every interface button.</summary>
public sealed class ButtonSounds : Component
{
    protected override void OnActivate() => UIButton.OnAnyClick += OnAnyClick;

    protected override void OnDeactivate() => UIButton.OnAnyClick -= OnAnyClick;

    // A fixed pitch: a random one would draw from the game's one random sequence.
    private void OnAnyClick(UIButton button) => AudioManager.instance?.PlayClipWithCustomPitch(AudioType.Button, 1f);
}
