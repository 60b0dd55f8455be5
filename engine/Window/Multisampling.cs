namespace Chopline.Engine.Window;

/// <summary>Whether the window smooths edges with 4× multisampling.</summary>
public enum Multisampling
{
    /// <summary>On, except on a software renderer, where it costs more than half of every frame.</summary>
    Auto,
    On,
    Off,
}
