namespace Tallowin.Analytics;

/// <summary>What becomes of the records an upload carried.</summary>
internal enum BatchFate
{
    /// <summary>They stay at the head of the log and go again.</summary>
    Keep,

    /// <summary>The server has them: they leave the log.</summary>
    Drop,

    /// <summary>The server will never take this one record: it moves to the side file.</summary>
    SetAside,
}
