using Xunit;

namespace Chopline.Tests;

/// <summary>
/// Tests that drive a real window with X input run one after another: run side by side, one test's
/// key presses and clicks reached the other's window and its held button never chopped.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowInputCollection
{
    public const string Name = "window input";
}
