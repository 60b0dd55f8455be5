namespace Chopline.Game;

/// <summary>
/// When a failed advertisement load is tried again: after a wait that doubles from two seconds up to a
/// minute, as advertising SDKs back off, so one unfilled request never ends that kind of ad for the run.
/// A load that fills starts the waits over. Times are real seconds, as the loads themselves take.
/// </summary>
public sealed class AdLoadRetry
{
    public const float FirstWait = 2f;
    public const float LongestWait = 60f;

    private float wait;

    /// <summary>When the next try is due; null while none is waiting.</summary>
    public float? Due { get; private set; }

    /// <summary>The wait set by the last failure.</summary>
    public float Wait => wait;

    public void Failed(float now)
    {
        wait = wait <= 0f ? FirstWait : Math.Min(wait * 2f, LongestWait);
        Due = now + wait;
    }

    public void Filled()
    {
        wait = 0f;
        Due = null;
    }

    /// <summary>True once, when the try is due.</summary>
    public bool TakeDue(float now)
    {
        if (Due is not { } due || now < due)
        {
            return false;
        }
        Due = null;
        return true;
    }
}
