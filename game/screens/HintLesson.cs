namespace Chopline.Game;

/// <summary>
/// What the first-time hint says, frame by frame: "HOLD TO CHOP" until the first chop, coming back
/// whenever nothing else is said; "LET GO!" while the first metallic obstacle is near, but only once
/// the player has seen the first instruction (or acted on it), so the lesson never starts with a warning.
/// </summary>
public sealed class HintLesson
{
    public const string Hold = "HOLD TO CHOP";
    public const string LetGo = "LET GO!";

    private readonly float seenAfter;
    private float holdShown;
    private bool chopped;
    private bool warned;

    /// <param name="seenAfter">Seconds "HOLD TO CHOP" must have been shown before a warning may replace it.</param>
    public HintLesson(float seenAfter) => this.seenAfter = seenAfter;

    /// <summary>The text shown now; null while the hint is hidden.</summary>
    public string? Message { get; private set; } = Hold;

    /// <summary>Both lessons are learnt: the hint stays hidden from now on.</summary>
    public bool IsTaught => chopped && warned;

    /// <summary>Nothing left to teach: a player past the first level.</summary>
    public void Skip()
    {
        chopped = true;
        warned = true;
        Message = null;
    }

    public void Chopped()
    {
        chopped = true;
        if (Message == Hold)
        {
            Message = null;
        }
    }

    /// <summary>Moves the lesson on by a frame of game time; <paramref name="metalNear"/> while a metallic obstacle is close to the knife.</summary>
    public string? Frame(bool metalNear, float seconds)
    {
        // The warning is taught once its obstacle has gone by.
        warned |= Message == LetGo && !metalNear;
        var warn = metalNear && !warned && (chopped || holdShown >= seenAfter);
        Message = warn ? LetGo : chopped ? null : Hold;
        if (Message == Hold)
        {
            holdShown += seconds;
        }
        return Message;
    }
}
