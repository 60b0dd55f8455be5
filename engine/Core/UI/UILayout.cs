using System.Numerics;

namespace Chopline.Engine;

/// <summary>A rectangle in its parent's reference units and the map from its own units to window pixels.</summary>
internal readonly record struct UILayout(Vector2 Min, Vector2 Size, UIMap Map);
