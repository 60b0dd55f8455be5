using Xunit;

namespace Tallowin.Analytics.Tests;

/// <summary>The client keeps its state in static members, so its tests never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AnalyticsCollection
{
    public const string Name = "analytics";
}
