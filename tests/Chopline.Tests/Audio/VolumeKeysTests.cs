/*
 * Presses volume keys one frame at a time in the main scene, then checks the resulting volume and
 * the label that shows it for a short while.
 */
using Chopline.Engine;
using Chopline.Game;
using Xunit;

namespace Chopline.Tests.Audio;

[Collection(SceneCollection.Name)]
public sealed class VolumeKeysTests
{
    /// <summary>
    /// In the last case eleven steps down from 0.7 stop at 0 instead of going below it, so a single
    /// step up gives 0.1.
    /// </summary>
    [Theory]
    // stored volume before (null: none), keys pressed -> volume after, text shown
    [InlineData(null, "-", 0.9f, "Volume 90%")]
    [InlineData(null, "=", 1f, "Volume 100%")]
    [InlineData(0.05f, "-", 0f, "Sound off")]
    [InlineData(0.3f, "M", 0f, "Sound off")]
    [InlineData(0.3f, "MM", 0.3f, "Volume 30%")]
    [InlineData(0f, "M", 1f, "Volume 100%")]
    [InlineData(0.7f, "-----------=", 0.1f, "Volume 10%")]
    public void TheKeysStepMuteAndShowTheVolume(float? stored, string keys, float expected, string shown)
    {
        using var game = new TestGame();
        if (stored is { } v)
        {
            // Stored before the scene is built, so that the scene starts from this volume.
            game.Platform.Settings.SetFloat("volume", v);
        }
        game.WithMainScene();
        game.Step();
        foreach (var key in keys)
        {
            game.Backend.PressKey(key switch { '-' => Key.Minus, '=' => Key.Equal, _ => Key.M });
            game.Step();
        }
        // Compared to five decimals, since repeated float steps need not land exactly on a tenth.
        Assert.Equal(expected, AudioManager.instance!.generalVolume, 5);
        // In the interface's type, rimmed as every label of the game is.
        Assert.Contains(game.Backend.LastOverlay, item => item.Text == shown && item.Rim == SceneUI.TextOutline);
        game.Step(120);
        Assert.DoesNotContain(game.Backend.LastOverlay, item => item.Text == shown);
    }
}
