namespace Chopline.Tests;

/// <summary>
/// A test's subscription to a static channel that ends with the enclosing <c>using</c>, even when an assertion
/// inside it fails, so a failing test leaves no listener behind for the next one.
/// </summary>
public sealed class Listening : IDisposable
{
    private readonly Action leave;

    private Listening(Action leave) => this.leave = leave;

    public static Listening To(Action join, Action leave)
    {
        join();
        return new Listening(leave);
    }

    public void Dispose() => leave();
}
