using System.Numerics;

namespace Chopline.Engine;

/// <summary>One report into the frame's input: the key for key events, the position for a move.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Key Key = default, Vector2 Position = default);
