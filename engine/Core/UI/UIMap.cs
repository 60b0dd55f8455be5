using System.Numerics;

namespace Chopline.Engine;

/// <summary>A per-axis scale and an offset: point × Scale + Offset.</summary>
internal readonly record struct UIMap(Vector2 Scale, Vector2 Offset)
{
    public static readonly UIMap Identity = new(Vector2.One, Vector2.Zero);

    public Vector2 Apply(Vector2 point) => point * Scale + Offset;

    /// <summary>The map that applies inner first, then this one.</summary>
    public UIMap Then(UIMap inner) => new(Scale * inner.Scale, Scale * inner.Offset + Offset);
}
