namespace Chopline.Engine;

/// <summary>What the scene did with one template's copies: made anew, built into a spare, waiting as spares, refused.</summary>
public sealed class CopyCount
{
    private readonly int[] refused = new int[Enum.GetValues<CopyRefusal>().Length];

    /// <summary>Copies made with new objects.</summary>
    public int New { get; internal set; }

    /// <summary>Copies built into the objects of a destroyed one.</summary>
    public int Reused { get; internal set; }

    /// <summary>Destroyed copies waiting for the next copy of the template.</summary>
    public int Spare { get; internal set; }

    /// <summary>Copies that cannot be reused, for that cause.</summary>
    public int Refused(CopyRefusal cause) => refused[(int)cause];

    /// <summary>Copies that cannot be reused, for any cause.</summary>
    public int RefusedInAll => refused.Sum();

    internal void Refuse(CopyRefusal cause) => refused[(int)cause]++;
}
