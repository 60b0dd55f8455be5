using Chopline.Engine;

namespace Chopline.Game;

/// <summary>Each step up of the combo flashes the screen in the combo's colour with a rising note.</summary>
public sealed class ComboFlash : Component, IFramePass
{
    public const byte FlashAlpha = 110;
    public float seconds = 0.3f;

    public UIImage flash = null!;

    private int lastValue = ComboManager.MinValue;
    private float left;
    private Rgba colour;

    protected override void OnActivate()
    {
        ComboManager.OnComboChanged += OnComboChanged;
        lastValue = ComboManager.MinValue;
    }

    protected override void OnDeactivate()
    {
        ComboManager.OnComboChanged -= OnComboChanged;
        left = 0f;
        flash.color = Rgba.Clear;
    }

    private void OnComboChanged(int comboValue, float comboCount, float maxCombo)
    {
        if (comboValue > lastValue)
        {
            colour = PlayModePanelUI.ColorAt(comboValue / 5f);
            left = seconds;
            // A step up the scale for every step of the combo.
            AudioManager.instance?.PlayClipWithCustomPitch(AudioType.ComboStep, MathF.Pow(2f, (comboValue - 2) * 2f / 12f));
        }
        lastValue = comboValue;
    }

    public void OnFrame()
    {
        if (left <= 0f)
        {
            return;
        }
        left = Math.Max(0f, left - Time.DeltaTime);
        flash.color = colour.WithAlpha((byte)(FlashAlpha * left / seconds));
    }
}
