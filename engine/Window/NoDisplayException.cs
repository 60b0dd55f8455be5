namespace Chopline.Engine.Window;

/// <summary>Thrown before a window is opened where no display can be had.</summary>
public sealed class NoDisplayException : Exception
{
    public NoDisplayException(string message) : base(message) { }
}
