using System.Numerics;
using System.Text;
using Raylib_cs;
using static Chopline.Engine.Window.RaylibColors;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Chopline.Engine.Window;

/// <summary>Draws the interface canvases (nine-sliced and filled images, outlined text) and the overlay on top.</summary>
internal sealed class InterfaceDrawing : IDisposable
{
    // Enough sides that a radial fill's edge reads as a smooth arc.
    private const int RadialSegments = 180;

    private static readonly Vector2[] OutlineDirections = BuildOutlineDirections(12);

    private readonly GpuUploads uploads;
    private readonly Font font;
    private readonly bool ownFont;
    private readonly List<UICanvas> uiCanvases = new();
    private readonly List<UIGraphic> uiGraphics = new();
    private byte[] scratch = new byte[64];

    /// <param name="ownFont">Whether the font was loaded for the game (and is to be unloaded), not raylib's own.</param>
    public InterfaceDrawing(GpuUploads uploads, Font font, bool ownFont)
    {
        this.uploads = uploads;
        this.font = font;
        this.ownFont = ownFont;
    }

    public void Dispose()
    {
        if (ownFont)
        {
            Raylib.UnloadFont(font);
        }
    }

    public void DrawInterface(Scene scene)
    {
        uiGraphics.Clear();
        UIPointer.CollectGraphics(scene, uiCanvases, uiGraphics);
        foreach (var graphic in uiGraphics)
        {
            switch (graphic)
            {
                case UIImage image:
                    DrawImage(image);
                    break;
                case UIText text:
                    DrawUIText(text);
                    break;
            }
        }
    }

    public void DrawOverlay(Overlay overlay)
    {
        foreach (var item in overlay.Items)
        {
            var rect = new Rectangle(item.Rect.X, item.Rect.Y, item.Rect.Width, item.Rect.Height);
            switch (item.Kind)
            {
                case OverlayItemKind.Box:
                    Raylib.DrawRectangleRec(rect, ToRaylib(item.Color));
                    break;
                case OverlayItemKind.Button:
                    DrawOverlayButton(item, rect);
                    break;
                case OverlayItemKind.Label when item.Rim.A > 0:
                    DrawRimmedLine(item.Text, rect, item.FontSize, item.Color, item.Align, item.Rim);
                    break;
                default:
                    DrawTextLine(item.Text, rect, item.FontSize, ToRaylib(item.Color), item.Align);
                    break;
            }
        }
    }

    /// <summary>A raised rounded button: a darker lip below the face, the label centred on the face.</summary>
    private void DrawOverlayButton(OverlayItem item, Rectangle rect)
    {
        var lip = MathF.Max(2f, MathF.Round(rect.Height * 0.08f));
        Raylib.DrawRectangleRounded(rect, 0.3f, 8, ToRaylib(item.Color.Scaled(0.6f)));
        var face = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height - lip);
        Raylib.DrawRectangleRounded(face, 0.3f, 8, ToRaylib(item.Color));
        DrawTextLine(item.Text, face, item.FontSize, RlColor.White, TextAlign.Center);
    }

    private void DrawImage(UIImage image)
    {
        var color = image.DrawColor;
        if (color.A == 0)
        {
            return;
        }
        var rect = image.Rect;
        var area = rect.ScreenRect;
        var fill = Math.Clamp(image.fillAmount, 0f, 1f);
        if (image.fillMethod != FillMethod.None && fill <= 0f)
        {
            return;
        }
        if (image.fillMethod == FillMethod.Radial && fill < 1f)
        {
            DrawRadial(image.sprite, area, image.fillOrigin, fill, ToRaylib(color));
            return;
        }
        var clip = image.fillMethod == FillMethod.Horizontal && fill < 1f;
        if (clip)
        {
            Raylib.BeginScissorMode((int)MathF.Floor(area.X), (int)MathF.Floor(area.Y), (int)MathF.Round(area.Width * fill), (int)MathF.Ceiling(area.Height) + 1);
        }
        if (image.sprite == null)
        {
            Raylib.DrawRectangleRec(new Rectangle(area.X, area.Y, area.Width, area.Height), ToRaylib(color));
        }
        else
        {
            DrawSprite(image.sprite, area, rect.PixelScale, ToRaylib(color));
        }
        if (clip)
        {
            Raylib.EndScissorMode();
        }
    }

    public void DrawSprite(Sprite sprite, PixelRect area, Vector2 pixelScale, RlColor color)
    {
        var texture = uploads.UploadSprite(sprite.Texture);
        var b = sprite.Border;
        if (b == 0)
        {
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(area.X, area.Y, area.Width, area.Height), Vector2.Zero, 0f, color);
            return;
        }
        // Nine slices: the drawn border keeps its size in reference units, but never exceeds half the area.
        var bx = MathF.Min(b * sprite.BorderScale * pixelScale.X, area.Width / 2f);
        var by = MathF.Min(b * sprite.BorderScale * pixelScale.Y, area.Height / 2f);
        Span<float> sx = stackalloc float[] { 0, b, texture.Width - b, texture.Width };
        Span<float> sy = stackalloc float[] { 0, b, texture.Height - b, texture.Height };
        Span<float> dx = stackalloc float[] { area.X, area.X + bx, area.X + area.Width - bx, area.X + area.Width };
        Span<float> dy = stackalloc float[] { area.Y, area.Y + by, area.Y + area.Height - by, area.Y + area.Height };
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var source = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                var dest = new Rectangle(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                if (dest.Width > 0 && dest.Height > 0)
                {
                    Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, color);
                }
            }
        }
    }

    /// <summary>A sector of the picture, clockwise from the origin angle, cut out of its rectangle like a pie.</summary>
    private void DrawRadial(Sprite? sprite, PixelRect area, float originDegrees, float fill, RlColor color)
    {
        var centre = new Vector2(area.X + area.Width / 2f, area.Y + area.Height / 2f);
        var half = new Vector2(area.Width / 2f, area.Height / 2f);
        var textureId = sprite == null ? Rlgl.GetTextureIdDefault() : uploads.UploadSprite(sprite.Texture).Id;
        var segments = Math.Max(1, (int)MathF.Ceiling(RadialSegments * fill));
        var start = originDegrees * MathF.PI / 180f;
        var sweep = fill * 2f * MathF.PI;
        // Quads with a doubled corner, as raylib's own sectors do: beginning a new mode would drop the texture.
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var previous = EdgePoint(start, half);
        for (var i = 1; i <= segments; i++)
        {
            var next = EdgePoint(start + sweep * i / segments, half);
            // Counter-clockwise on screen, so the triangles face the viewer.
            RadialVertex(centre, half, Vector2.Zero);
            RadialVertex(centre, half, next);
            RadialVertex(centre, half, next);
            RadialVertex(centre, half, previous);
            previous = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void RadialVertex(Vector2 centre, Vector2 half, Vector2 offset)
    {
        Rlgl.TexCoord2f(0.5f + offset.X / (2f * half.X), 0.5f + offset.Y / (2f * half.Y));
        Rlgl.Vertex2f(centre.X + offset.X, centre.Y + offset.Y);
    }

    /// <summary>Where a ray from the centre at this angle (clockwise from up) leaves the rectangle.</summary>
    private static Vector2 EdgePoint(float angle, Vector2 half)
    {
        var direction = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var tx = MathF.Abs(direction.X) > 1e-6f ? half.X / MathF.Abs(direction.X) : float.MaxValue;
        var ty = MathF.Abs(direction.Y) > 1e-6f ? half.Y / MathF.Abs(direction.Y) : float.MaxValue;
        return direction * MathF.Min(tx, ty);
    }

    private void DrawUIText(UIText label)
    {
        var color = label.DrawColor;
        var line = label.Utf8;
        if (color.A == 0 || line.Length <= 1)
        {
            return;
        }
        var rect = label.Rect;
        var area = rect.ScreenRect;
        var scale = rect.PixelScale.Y;
        var size = label.fontSize * scale;
        if (size < 1f)
        {
            return;
        }
        // A line wider than its rectangle is drawn smaller to fit it, so no label runs past its card or the window.
        var width = Measure(line, size).X;
        if (width > area.Width && area.Width > 0f)
        {
            scale *= area.Width / width;
            size = label.fontSize * scale;
        }
        var bounds = new Rectangle(area.X, area.Y, area.Width, area.Height);
        // The rim and the shadow fade with their text.
        var rimColor = label.outlineColor with { A = (byte)(label.outlineColor.A * color.A / 255) };
        var shadowColor = label.shadowColor with { A = (byte)(label.shadowColor.A * color.A / 255) };
        DrawRimmedLine(line, bounds, size, color, label.align, rimColor, label.outlineWidth * scale, shadowColor, label.shadowOffset * scale);
    }

    /// <summary>The interface's type at window sizes in pixels: a shadow below, a rim around, the letters on top.</summary>
    private void DrawRimmedLine(ReadOnlySpan<byte> line, Rectangle bounds, float size, Rgba color, TextAlign align, Rgba rimColor, float rim, Rgba shadowColor, float shadow)
    {
        // Every copy of the line has the same extent: measured once, not once per copy.
        var measure = Measure(line, size);
        if (shadow != 0f && shadowColor.A > 0)
        {
            DrawTextLine(line, measure, new Rectangle(bounds.X, bounds.Y + shadow, bounds.Width, bounds.Height), size, ToRaylib(shadowColor), align);
        }
        if (rim > 0f && rimColor.A > 0)
        {
            foreach (var direction in OutlineDirections)
            {
                DrawTextLine(line, measure, new Rectangle(bounds.X + direction.X * rim, bounds.Y + direction.Y * rim, bounds.Width, bounds.Height), size, ToRaylib(rimColor), align);
            }
        }
        DrawTextLine(line, measure, bounds, size, ToRaylib(color), align);
    }

    /// <summary>A label in the interface's style, its rim and shadow in proportion to its size as the game's own labels have them.</summary>
    public void DrawRimmedLine(string text, Rectangle bounds, float size, Rgba color, TextAlign align, Rgba rimColor) =>
        DrawRimmedLine(Encode(text), bounds, size, color, align, rimColor, MathF.Max(1.5f, size / 16f), new Rgba(0, 0, 0, 90), MathF.Max(2f, size / 12f));

    private void DrawTextLine(string text, Rectangle rect, float size, RlColor color, TextAlign align)
    {
        var line = Encode(text);
        DrawTextLine(line, Measure(line, size), rect, size, color, align);
    }

    /// <summary>One line of text, aligned across the rectangle and centred down it.</summary>
    private unsafe void DrawTextLine(ReadOnlySpan<byte> line, Vector2 measure, Rectangle rect, float size, RlColor color, TextAlign align)
    {
        var x = align switch
        {
            TextAlign.Center => rect.X + (rect.Width - measure.X) / 2,
            TextAlign.Right => rect.X + rect.Width - measure.X,
            _ => rect.X,
        };
        var y = rect.Y + (rect.Height - measure.Y) / 2;
        fixed (byte* text = line)
        {
            Raylib.DrawTextEx(font, (sbyte*)text, new Vector2(MathF.Round(x), MathF.Round(y)), size, Spacing(size), color);
        }
    }

    /// <param name="line">UTF-8 ending in a zero byte.</param>
    private unsafe Vector2 Measure(ReadOnlySpan<byte> line, float size)
    {
        fixed (byte* text = line)
        {
            return Raylib.MeasureTextEx(font, (sbyte*)text, size, Spacing(size));
        }
    }

    private static float Spacing(float size) => size / 24f;

    /// <summary>A text for the calls that take UTF-8 ending in a zero byte, in a buffer kept between calls.</summary>
    private ReadOnlySpan<byte> Encode(string text)
    {
        var length = Encoding.UTF8.GetByteCount(text);
        if (scratch.Length < length + 1)
        {
            scratch = new byte[Math.Max(length + 1, scratch.Length * 2)];
        }
        var written = Encoding.UTF8.GetBytes(text, scratch);
        scratch[written] = 0;
        return scratch.AsSpan(0, written + 1);
    }

    private static Vector2[] BuildOutlineDirections(int count)
    {
        var directions = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var angle = i * 2f * MathF.PI / count;
            directions[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        return directions;
    }
}
