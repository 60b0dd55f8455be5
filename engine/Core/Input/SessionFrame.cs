namespace Chopline.Engine;

/// <summary>One recorded frame: its durations, the window's size and pause, and its input events in order.</summary>
public sealed record SessionFrame(float DeltaTime, float RealTimeSinceStartup, int Width, int Height, bool Paused, IReadOnlyList<InputEvent> Events);
