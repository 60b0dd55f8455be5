using Xunit;

namespace Chopline.Tests;

/// <summary>Scene tests share static channels and instance slots, so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "scene";
}
