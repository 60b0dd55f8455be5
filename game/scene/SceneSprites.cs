using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>The interface pictures, painted once at start-up; white ones take their colour from the image.</summary>
public static class SceneSprites
{
    private static readonly Texture RoundedTexture = RoundedPicture(shaded: true);
    private static readonly Texture FlatTexture = RoundedPicture(shaded: false);

    /// <summary>A rounded face with a soft light-to-dark shading, for buttons; corners of 44 reference units.</summary>
    public static Sprite Button { get; } = new(RoundedTexture, 44);

    /// <summary>A flat rounded shape for panels, shadows and button lips.</summary>
    public static Sprite Panel { get; } = new(FlatTexture, 44);

    /// <summary>A flat rounded shape with half-size corners, for bars.</summary>
    public static Sprite Bar { get; } = new(FlatTexture, 44, 0.5f);

    /// <summary>
    /// White all over but for a soft clear hole in the middle: a flash that leaves the spot it comes from
    /// clear, so what bursts there reads against it.
    /// </summary>
    public static Sprite FlashHole { get; } = new(RadialAlpha(512, inner: 0.02f, outer: 0.07f));

    public static Sprite Disc { get; } = new(new SpritePainter(128, 128).Paint(p => SpritePainter.Circle(p, new Vector2(64), 62), Rgba.White).ToTexture());

    /// <summary>A ring for gauges, its band a fifth of the radius.</summary>
    public static Sprite Ring { get; } = new(new SpritePainter(256, 256)
        .Paint(p => MathF.Abs(Vector2.Distance(p, new Vector2(128)) - 112f) - 13f, Rgba.White).ToTexture());

    /// <summary>Dark at the top, clear at the bottom: makes room for light type over the scene.</summary>
    public static Sprite TopShade { get; } = new(new SpritePainter(4, 64)
        .Paint(_ => -10f, t => new Rgba(60, 30, 10, (byte)(150 * (1f - t) * (1f - t)))).ToTexture());

    public static Sprite KnifeIcon { get; } = new(Knife());
    public static Sprite FoodIcon { get; } = new(Tomato());
    public static Sprite CoinIcon { get; } = new(Coin());
    public static Sprite HandIcon { get; } = new(Hand());

    /// <summary>A loudspeaker with two sound waves, white, for the sound button.</summary>
    public static Sprite SpeakerIcon { get; } = new(Speaker());

    /// <summary>Two beamed notes, white, for the music button.</summary>
    public static Sprite NoteIcon { get; } = new(Notes());

    private static Texture Speaker()
    {
        var painter = new SpritePainter(128, 128);
        painter.Paint(p => SpritePainter.RoundedBox(p, new Vector2(30, 64), new Vector2(14, 18), 4f), Rgba.White);
        Vector2[] cone = { new(38, 46), new(66, 20), new(66, 108), new(38, 82) };
        painter.Paint(p => SpritePainter.Convex(p, cone) - 2f, Rgba.White);
        // Arcs: rings about the cone's mouth, cut to the side facing away from it.
        foreach (var radius in new[] { 22f, 42f })
        {
            // The maximum of two distances keeps only their overlap: a band 5 pixels either side
            // of the radius, and the half-plane right of x 76. The inner arc lies 17 to 27 pixels
            // from the centre, the outer 37 to 47.
            painter.Paint(p => MathF.Max(MathF.Abs(SpritePainter.Circle(p, new Vector2(66, 64), radius)) - 5f, 76f - p.X), Rgba.White);
        }
        return painter.ToTexture();
    }

    private static Texture Notes()
    {
        var painter = new SpritePainter(128, 128);
        painter.Paint(p => SpritePainter.Circle(p, new Vector2(38, 98), 16), Rgba.White);
        painter.Paint(p => SpritePainter.Circle(p, new Vector2(94, 86), 16), Rgba.White);
        // The stem runs from the beam at y 26 down to the centre of its head at y 98. The second
        // note is the same, shifted 56 right and 12 up, so heads, stems and beam corners have to
        // move together.
        painter.Paint(p => SpritePainter.RoundedBox(p, new Vector2(51, 62), new Vector2(4, 36), 2f), Rgba.White);
        painter.Paint(p => SpritePainter.RoundedBox(p, new Vector2(107, 50), new Vector2(4, 36), 2f), Rgba.White);
        Vector2[] beam = { new(47, 26), new(111, 14), new(111, 32), new(47, 44) };
        painter.Paint(p => SpritePainter.Convex(p, beam), Rgba.White);
        return painter.ToTexture();
    }

    /// <summary>A pointing hand, finger up, for the first-time hint: white with a dark rim.</summary>
    private static Texture Hand()
    {
        var painter = new SpritePainter(128, 128);
        // The minimum of the four distances joins the boxes into one outline, so the rim follows
        // the whole hand and leaves no dark lines where the boxes meet.
        float Shape(Vector2 p) => MathF.Min(
            MathF.Min(SpritePainter.RoundedBox(p, new Vector2(58, 40), new Vector2(11, 32), 11f), SpritePainter.RoundedBox(p, new Vector2(66, 88), new Vector2(30, 28), 16f)),
            MathF.Min(SpritePainter.RoundedBox(p, new Vector2(34, 78), new Vector2(16, 9), 9f), SpritePainter.RoundedBox(p, new Vector2(80, 62), new Vector2(16, 12), 10f)));
        // Grown by 5 pixels and painted first, so the fill then covers all but the rim. The
        // finger's top at y 8 puts the rim at y 3, still inside the picture.
        painter.Paint(p => Shape(p) - 5f, new Rgba(70, 35, 15));
        painter.Paint(Shape, t => Rgba.Lerp(Rgba.White, new Rgba(236, 226, 214), t));
        return painter.ToTexture();
    }

    private static Texture RoundedPicture(bool shaded)
    {
        const int Size = 96;
        var painter = new SpritePainter(Size, Size);
        // The half size of 47 leaves one clear pixel for the soft edge, and the corner curve ends
        // 41 pixels in, within the 44 given to the sprites. When shaded, the top 45 percent stays
        // white; at t 0.725 the blend is 0.275 / 0.55, halfway to grey.
        painter.Paint(
            p => SpritePainter.RoundedBox(p, new Vector2(Size / 2f), new Vector2(Size / 2f - 1f), 40f),
            t => shaded ? Rgba.Lerp(Rgba.White, new Rgba(214, 214, 214), MathF.Max(0f, t - 0.45f) / 0.55f) : Rgba.White);
        if (shaded)
        {
            // A gloss band along the top edge.
            painter.Paint(
                p => SpritePainter.RoundedBox(p, new Vector2(Size / 2f, 22f), new Vector2(Size / 2f - 12f, 8f), 8f),
                new Rgba(255, 255, 255, 70));
        }
        return painter.ToTexture();
    }

    private static Texture Knife()
    {
        var painter = new SpritePainter(128, 128);
        Vector2[] bladeCorners = { new(14, 114), new(30, 118), new(84, 62), new(66, 44) };
        painter.Paint(p => SpritePainter.Convex(p, bladeCorners) - 2f, new Rgba(214, 224, 235));
        Vector2[] edgeCorners = { new(14, 114), new(20, 117), new(72, 66), new(70, 62) };
        painter.Paint(p => SpritePainter.Convex(p, edgeCorners), new Rgba(250, 252, 255));
        var handleAxis = Vector2.Normalize(new Vector2(1, -1));
        painter.Paint(p =>
        {
            // Turns the pixel into the handle's own frame, so an upright box can draw a slanted
            // handle. Pixel (106, 22) is (10, -10) from the middle, giving along 14.1 and across
            // 0, inside the half size of 30 by 11.
            var local = p - new Vector2(96, 32);
            var along = Vector2.Dot(local, handleAxis);
            var across = Vector2.Dot(local, new Vector2(handleAxis.Y * -1f, handleAxis.X));
            return SpritePainter.RoundedBox(new Vector2(along, across), Vector2.Zero, new Vector2(30, 11), 10f);
        }, new Rgba(140, 78, 40));
        painter.Paint(p => SpritePainter.Circle(p, new Vector2(90, 38), 3.5f), new Rgba(230, 200, 120));
        painter.Paint(p => SpritePainter.Circle(p, new Vector2(104, 24), 3.5f), new Rgba(230, 200, 120));
        return painter.ToTexture();
    }

    private static Texture Tomato()
    {
        var painter = new SpritePainter(128, 128);
        painter.Paint(p => SpritePainter.Circle(p, new Vector2(64, 70), 48), t => Rgba.Lerp(new Rgba(255, 92, 70), new Rgba(205, 35, 35), t));
        painter.Paint(p => SpritePainter.Circle(p, new Vector2(46, 54), 12), new Rgba(255, 255, 255, 110));
        for (var i = 0; i < 5; i++)
        {
            // The quarter turn back aims the first leaf straight up, and 0.6 flattens the star:
            // leaf 0 ends at (64, 10.4).
            var angle = i * MathF.Tau / 5f - MathF.PI / 2f;
            var tip = new Vector2(64, 26) + new Vector2(MathF.Cos(angle), MathF.Sin(angle) * 0.6f) * 26f;
            painter.Paint(p => Capsule(p, new Vector2(64, 26), tip, 6f), new Rgba(70, 170, 60));
        }
        painter.Paint(p => Capsule(p, new Vector2(64, 24), new Vector2(68, 8), 4f), new Rgba(60, 140, 50));
        return painter.ToTexture();
    }

    private static Texture Coin()
    {
        var painter = new SpritePainter(128, 128);
        painter.Paint(p => SpritePainter.Circle(p, new Vector2(64), 60), new Rgba(214, 140, 20));
        // Centred 4 pixels higher than the disc under it and 6 smaller in radius, so the dark rim
        // shows 2 pixels at the top and 10 at the bottom, like a coin's thickness.
        painter.Paint(p => SpritePainter.Circle(p, new Vector2(64, 60), 54), t => Rgba.Lerp(new Rgba(255, 226, 90), new Rgba(250, 180, 30), t));
        painter.Paint(p => MathF.Abs(SpritePainter.Circle(p, new Vector2(64, 60), 38)) - 4f, new Rgba(220, 150, 25));
        painter.Paint(p => SpritePainter.RoundedBox(p, new Vector2(64, 60), new Vector2(8, 22), 6f), new Rgba(220, 150, 25));
        return painter.ToTexture();
    }

    /// <summary>
    /// Distance to the segment from a to b, less the radius; clamping t to the segment rounds the
    /// ends. For the tomato's stalk, (64, 30) lies before the start, so t is 0 and the result is 6
    /// - 4 = 2, outside. The points must differ: equal ones give 0 / 0, and the resulting NaN
    /// paints nothing.
    /// </summary>
    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - radius;
    }

    private static Texture RadialAlpha(int size, float inner, float outer)
    {
        var pixels = new Rgba[size * size];
        var centre = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var r = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre)) / (2f * centre);
                var u = Math.Clamp((r - inner) / (outer - inner), 0f, 1f);
                pixels[y * size + x] = new Rgba(255, 255, 255, (byte)(255f * u * u * (3f - 2f * u)));
            }
        }
        return new Texture(size, size, pixels);
    }
}
