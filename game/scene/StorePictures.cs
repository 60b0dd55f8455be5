using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>The store's pictures of knives and foods, photographed from their templates once play has started.</summary>
public static class StorePictures
{
    /// <summary>A knife lies flat, turned so its tip points to the upper left and its handle to the lower right.</summary>
    public static readonly PictureView Knife = new(256, 256, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -45f * MathF.PI / 180f)) { Margin = 0.02f };

    /// <summary>A food lies across the picture, seen a little from above and tipped up to the right.</summary>
    public static readonly PictureView Food = new(256, 160,
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 10f * MathF.PI / 180f)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 28f * MathF.PI / 180f)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 90f * MathF.PI / 180f));

    /// <summary>A sprite that stays clear until the queue has made its picture, by the time it is first shown.</summary>
    public static Sprite Of(PictureQueue queue, Template template, PictureView view) => new(queue.Add(template, view));
}
