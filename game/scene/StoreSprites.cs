using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>The store screens' own pictures: buttons with their lip painted in, for looks that swap whole, and slot borders.</summary>
public static class StoreSprites
{
    /// <summary>Reference units of a store button's lip; its label sits above it.</summary>
    public const float Lip = 14f;

    public static readonly Rgba Blue = new(50, 150, 240);
    public static readonly Rgba Green = new(80, 196, 64);
    public static readonly Rgba Grey = new(160, 160, 164);

    public static Sprite BlueButton { get; } = RaisedButton(Blue);
    public static Sprite GreenButton { get; } = RaisedButton(Green);
    public static Sprite GreyButton { get; } = RaisedButton(Grey);

    /// <summary>A rounded band that frames a slot; white, coloured by its image.</summary>
    public static Sprite Outline { get; } = new(new SpritePainter(96, 96)
        .Paint(p => MathF.Abs(SpritePainter.RoundedBox(p, new Vector2(48f), new Vector2(40f), 34f)) - 7f, Rgba.White)
        .ToTexture(), 44);

    /// <summary>A soft light that fades out from the middle, behind the epic knives.</summary>
    public static Sprite Glow { get; } = new(SoftDisc());

    /// <summary>A play mark for the video button.</summary>
    public static Sprite Play { get; } = new(new SpritePainter(96, 96)
        .Paint(p => SpritePainter.Circle(p, new Vector2(48f), 46f), new Rgba(255, 255, 255))
        .Paint(p => SpritePainter.Convex(p, new Vector2[] { new(36, 26), new(74, 48), new(36, 70) }) + 1f, new Rgba(230, 70, 90))
        .ToTexture());

    private static Texture SoftDisc()
    {
        // Rings of faint white laid one inside the other build up towards the middle.
        var painter = new SpritePainter(128, 128);
        for (var radius = 62f; radius > 4f; radius -= 4f)
        {
            painter.Paint(p => SpritePainter.Circle(p, new Vector2(64f), radius), new Rgba(255, 255, 255, 22));
        }
        return painter.ToTexture();
    }

    /// <summary>
    /// A face shaded from light to dark with a gloss band, over a darker lip of <see cref="Lip"/> pixels, so the
    /// whole raised look changes with one sprite.
    /// </summary>
    private static Sprite RaisedButton(Rgba face)
    {
        const int Width = 96;
        const int Height = 96 + (int)Lip;
        var painter = new SpritePainter(Width, Height);
        painter.Paint(p => SpritePainter.RoundedBox(p, new Vector2(Width / 2f, Height - 48f), new Vector2(47f), 40f), face.Scaled(0.62f));
        painter.Paint(
            p => SpritePainter.RoundedBox(p, new Vector2(Width / 2f, 48f), new Vector2(47f), 40f),
            t => Rgba.Lerp(face, face.Scaled(0.84f), Math.Clamp((t - 0.35f) / 0.5f, 0f, 1f)));
        painter.Paint(p => SpritePainter.RoundedBox(p, new Vector2(Width / 2f, 22f), new Vector2(36f, 8f), 8f), new Rgba(255, 255, 255, 70));
        return new Sprite(painter.ToTexture(), 44);
    }
}
