namespace Chopline.Engine;

/// <summary>Why a destroyed copy of a template that reuses its copies was left to the garbage collector instead.</summary>
public enum CopyRefusal
{
    /// <summary>A component of the copy has no reset (<see cref="IReusable"/>).</summary>
    NoReset,

    /// <summary>A component was added to the copy outside its template's build.</summary>
    ComponentAdded,

    /// <summary>A component was removed from the copy.</summary>
    ComponentRemoved,

    /// <summary>A part of the copy was moved out of the shape its template builds.</summary>
    PartMoved,

    /// <summary>A part of the copy was destroyed alone.</summary>
    PartDestroyed,
}
