namespace Tallowin.Analytics;

/// <summary>What becomes of the records at the head of the log after an upload.</summary>
[Flags]
internal enum BatchFate
{
    /// <summary>They stay at the head of the log and go again.</summary>
    Keep = 0,

    /// <summary>The server has the batch: it leaves the log (after the head record, when that is set aside too).</summary>
    Drop = 1,

    /// <summary>The server will never take the head record: it moves to the side file.</summary>
    SetAside = 2,
}
