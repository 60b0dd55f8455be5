using System.Reflection;
using Xunit;

namespace Tallowin.Analytics.Tests;

public sealed class ClientStateTests
{
    // Guards against a reset that misses a field: all the client keeps lives in its state object, which a reset
    // replaces whole; the only other changing statics are the singleton slot and the channel.
    [Fact]
    public void TheClientKeepsNothingOutsideItsStateObject()
    {
        const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var events = typeof(Analytics).GetEvents(Statics).Select(e => e.Name);
        var changing = typeof(Analytics).GetFields(Statics)
            .Where(f => !f.IsLiteral && !f.IsInitOnly)
            .Select(f => f.Name)
            .Except(events);
        Assert.Equal(new[] { "instance", "state" }, changing.Order());
    }
}
