/*
 * Samples the paint functions at pixel centres, sending the left 64 columns to the face function
 * and the others to the skin function, whose t is clamped so that the side margins repeat the edge
 * colour.
 */
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>Paints a food's texture: its cut face on the left half, its skin on the right (the layout of <see cref="PrismMesh"/>).</summary>
public static class FoodTexture
{
    public const int Size = 64;

    public static Texture Make(CrossSection section, Func<FacePoint, Rgba> face, Func<float, float, Rgba> skin)
    {
        var pixels = new Rgba[Size * 2 * Size];
        for (var py = 0; py < Size; py++)
        {
            var v = (py + 0.5f) / Size;
            for (var px = 0; px < Size * 2; px++)
            {
                var u = (px + 0.5f) / (Size * 2);
                pixels[py * Size * 2 + px] = px < Size ? FacePixel(section, face, u, v) : skin(Math.Clamp((u - 0.54f) / 0.42f, 0f, 1f), v);
            }
        }
        return new Texture(Size * 2, Size, pixels);
    }

    private static Rgba FacePixel(CrossSection section, Func<FacePoint, Rgba> face, float u, float v)
    {
        // Maps u 0.02 to 0.48 and v 0.04 to 0.96 onto −1 to 1, with y pointing up. Angle and
        // distance use true proportions, and capping rim at 1 paints everything beyond the outline
        // as rim.
        var x = (u - 0.02f) / 0.46f * 2f - 1f;
        var y = 1f - (v - 0.04f) / 0.92f * 2f;
        var angle = MathF.Atan2(y * section.HalfHeight, x * section.HalfWidth);
        var distance = MathF.Sqrt(x * x * section.HalfWidth * section.HalfWidth + y * y * section.HalfHeight * section.HalfHeight);
        var rim = Math.Min(distance / section.Radius(angle), 1f);
        return face(new FacePoint(rim, angle, x, y));
    }
}
