namespace Chopline.Engine;

/// <summary>Frame and game time. Game code reads time only through this clock.</summary>
public sealed class GameClock
{
    /// <summary>The longest frame the game advances by; a longer stall is dropped, not caught up.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    public const float PhysicsStep = 0.02f;

    /// <summary>Scaled duration of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start-up.</summary>
    public float GameTime => (float)GameTimePrecise;

    public double GameTimePrecise { get; private set; }

    /// <summary>Unscaled seconds since start-up, as measured by the host.</summary>
    public float RealTimeSinceStartup { get; private set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames per second the host aims at; -1 leaves it to the platform.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public long FrameCount { get; private set; }

    /// <summary>Moves the clock on one frame; a held frame passes real time only.</summary>
    internal void Advance(float unscaledDelta, float realTimeSinceStartup, bool held = false)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = held ? 0f : Math.Min(unscaledDelta, MaximumDeltaTime) * TimeScale;
        GameTimePrecise += DeltaTime;
        RealTimeSinceStartup = realTimeSinceStartup;
    }
}
