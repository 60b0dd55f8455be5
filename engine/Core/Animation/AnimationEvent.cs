namespace Chopline.Engine;

/// <summary>
/// At this time of a clip, a call bound when the clip is built reaches every active component of the
/// animated object that can take it. The name is the one the log gives when no component takes it.
/// </summary>
public readonly record struct AnimationEvent
{
    private readonly Func<Component, bool> deliver;

    private AnimationEvent(float time, string functionName, Func<Component, bool> deliver)
    {
        Time = time;
        FunctionName = functionName;
        this.deliver = deliver;
    }

    public float Time { get; init; }
    public string FunctionName { get; }

    /// <summary>An event that calls <paramref name="call"/> on each component of the object that is a <typeparamref name="T"/>.</summary>
    public static AnimationEvent Call<T>(float time, string functionName, Action<T> call) where T : class =>
        new(time, functionName, component =>
        {
            if (component is not T receiver)
            {
                return false;
            }
            call(receiver);
            return true;
        });

    /// <summary>Calls the bound operation if this component takes it; false if it does not.</summary>
    internal bool Deliver(Component component) => deliver(component);
}
