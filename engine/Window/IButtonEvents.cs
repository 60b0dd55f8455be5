namespace Chopline.Engine.Window;

/// <summary>The left button's presses and releases, in order, as the window system reports them between frames.</summary>
internal interface IButtonEvents : IDisposable
{
    InputEventQueue Events { get; }
}
