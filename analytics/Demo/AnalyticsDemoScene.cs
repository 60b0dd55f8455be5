using Chopline.Engine;

namespace Tallowin.Analytics;

/// <summary>The demo's own scene: one object with the demo component; the client adds its own object.</summary>
public static class AnalyticsDemoScene
{
    public static void Build(Scene scene) => scene.CreateObject("AnalyticsDemo").AddComponent<AnalyticsDemo>();
}
