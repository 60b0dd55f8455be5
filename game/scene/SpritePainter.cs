using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// Paints interface pictures in code from signed distances (negative inside), with smooth edges,
/// so the game needs no picture files.
/// </summary>
public sealed class SpritePainter
{
    private readonly Rgba[] pixels;

    public SpritePainter(int width, int height)
    {
        Width = width;
        Height = height;
        pixels = new Rgba[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Lays a shape over the picture; the colour may vary with the pixel's position (0 to 1 down the picture).</summary>
    public SpritePainter Paint(Func<Vector2, float> distance, Func<float, Rgba> colorAt)
    {
        for (var y = 0; y < Height; y++)
        {
            var color = colorAt(y / (float)(Height - 1));
            for (var x = 0; x < Width; x++)
            {
                var coverage = Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                if (coverage > 0f)
                {
                    Blend(ref pixels[y * Width + x], color, coverage);
                }
            }
        }
        return this;
    }

    public SpritePainter Paint(Func<Vector2, float> distance, Rgba color) => Paint(distance, _ => color);

    public Texture ToTexture() => new(Width, Height, pixels);

    public static float RoundedBox(Vector2 p, Vector2 centre, Vector2 halfSize, float radius)
    {
        var q = Vector2.Abs(p - centre) - halfSize + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    /// <summary>A convex polygon, its corners in either turning order; the largest edge distance is close enough for smooth edges.</summary>
    public static float Convex(Vector2 p, ReadOnlySpan<Vector2> corners)
    {
        var area = 0f;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        var turn = area >= 0f ? 1f : -1f;
        var distance = float.MinValue;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            var edge = Vector2.Normalize(b - a);
            var outward = new Vector2(edge.Y, -edge.X) * turn;
            distance = MathF.Max(distance, Vector2.Dot(p - a, outward));
        }
        return distance;
    }

    private static void Blend(ref Rgba under, Rgba over, float coverage)
    {
        var a = over.A / 255f * coverage;
        var ua = under.A / 255f;
        var outA = a + ua * (1f - a);
        if (outA <= 0f)
        {
            return;
        }
        byte Mix(byte o, byte u) => (byte)Math.Round((o * a + u * ua * (1f - a)) / outA);
        under = new Rgba(Mix(over.R, under.R), Mix(over.G, under.G), Mix(over.B, under.B), (byte)Math.Round(outA * 255f));
    }
}
