using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>The game's icon: its first knife, photographed by the picture renderer, over the belt's colours.</summary>
public static class GameIcon
{
    /// <summary>The square sizes of the desktop's icon theme.</summary>
    public static readonly int[] Sizes = { 16, 32, 48, 64, 128, 256, 512 };

    public const int WindowSize = 64;

    public static string FileName(int size) => $"chopline-{size}.png";

    public static Texture Draw(Platform platform, int size)
    {
        var view = new PictureView(size, size, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -45f * MathF.PI / 180f)) { Margin = 0.08f };
        var knife = TemplatePictures.Render(platform, KnifeModels.Normal()[0], view).Pixels;
        var pixels = new Rgba[size * size];
        var stripe = Math.Max(size / 8, 1);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // The belt's ridges run across it, as the player sees them come towards the knife.
                var belt = y / stripe % 2 == 0 ? SceneColors.Belt : SceneColors.BeltRidge;
                var over = knife[y * size + x];
                var blended = Rgba.Lerp(belt, over with { A = 255 }, over.A / 255f);
                pixels[y * size + x] = InsideRoundedSquare(x, y, size) ? blended : Rgba.Clear;
            }
        }
        return new Texture(size, size, pixels);
    }

    private static bool InsideRoundedSquare(int x, int y, int size)
    {
        var radius = size * 0.18f;
        var dx = MathF.Max(MathF.Max(radius - (x + 0.5f), x + 0.5f - (size - radius)), 0f);
        var dy = MathF.Max(MathF.Max(radius - (y + 0.5f), y + 0.5f - (size - radius)), 0f);
        return dx * dx + dy * dy <= radius * radius;
    }
}
