/*
 * Runs the analytics demo scene on a TestClient and checks what it shows, logs, stores and
 * records. Tests open the scene, step it frame by frame and press its buttons by screen position,
 * so the rectangles asserted in one test are also the ones the other tests' clicks rely on. xUnit
 * builds a new instance for each test, so each starts with its own client, and Dispose releases it
 * afterwards.
 */
using System.Numerics;
using Chopline.Engine;
using Xunit;

namespace Tallowin.Analytics.Tests;

[Collection(AnalyticsCollection.Name)]
public sealed class AnalyticsDemoTests : IDisposable
{
    private readonly TestClient client = new();

    public void Dispose() => client.Dispose();

    private void Open()
    {
        client.Host.LoadScene(AnalyticsDemoScene.Build);
        client.Step();
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the scene sees the pointer go down and
    /// come up as two separate states.
    /// </summary>
    private void Click(float x, float y)
    {
        client.Backend.Press(new Vector2(x, y));
        client.Step();
        client.Backend.Release();
        client.Step();
    }

    private string Label() => client.Backend.LastOverlay.Single(i => i.Kind == OverlayItemKind.Label).Text;

    [Fact]
    public void StartingClearsTheStoreLogsTheGroupsAndRecordsInstallAgain()
    {
        // Seeded before the scene opens: the coins key shows that the store is cleared, and the
        // install flag that an install record is made even though one was already noted.
        client.Store.SetInt("INSTALL_LOGGED", 1);
        client.Store.SetFloat("abr_a", 0.9f);
        client.Store.SetInt("coins", 40);

        Open();

        var lines = client.Messages.ToList();
        var start = lines.IndexOf("start");
        Assert.True(start >= 0);
        // Only lines that are exactly 0 or 1 count as groups, so other messages logged in between
        // do not disturb the check.
        var groups = lines.Skip(start + 1).Where(l => l is "0" or "1").Take(5).ToList();
        Assert.Equal(5, groups.Count);
        Assert.False(client.Store.HasKey("coins"));
        Assert.Equal("install", TestClient.TypeOf(client.Records[0]));
        Assert.Equal(LogLevel.DEBUG, Analytics.state.settings!.LogLevel);
        Assert.Equal(new[] { "ab_a", "ab_b", "ab_c", "ab_d", "ab_e" }, TestClient.Keys(client.Records[0]).Skip(8));
    }

    [Fact]
    public void TheButtonsSitAtTheirRectangles()
    {
        Open();

        var buttons = client.Backend.LastOverlay.Where(i => i.Kind == OverlayItemKind.Button).Select(i => (i.Text, i.Rect)).ToList();
        Assert.Equal(new[]
        {
            ("SetUserProperty", new PixelRect(10, 20, 150, 30)),
            ("Log Sample Event", new PixelRect(10, 70, 150, 30)),
            ("AB Grubu", new PixelRect(10, 120, 50, 30)),
            ("DELETE PREFS", new PixelRect(10, 170, 150, 30)),
        }, buttons);
        Assert.Equal(new PixelRect(10, 220, 150, 30), client.Backend.LastOverlay.Single(i => i.Kind == OverlayItemKind.Label).Rect);
    }

    [Fact]
    public void SetUserPropertyMakesLaterRecordsCarryTheFourValuesAfterTheGroups()
    {
        Open();

        // The points must lie inside the asserted rectangles: (20, 30) is in SetUserProperty and
        // (20, 130) in AB Grubu, whose click makes the record checked below.
        Click(20, 30);
        Click(20, 130);

        var record = client.Records[^1];
        Assert.Equal("button", TestClient.TypeOf(record));
        Assert.Equal(new[] { "ab_a", "ab_b", "ab_c", "ab_d", "ab_e", "idfa", "a", "b", "c", "d", "screen_name", "button" }, TestClient.Keys(record).Skip(8));
        Assert.Equal(430003.333, TestClient.Field(record, "a").GetDouble());
        Assert.Equal(64333333, TestClient.Field(record, "b").GetInt32());
        Assert.Equal("abtestbutton", TestClient.Field(record, "button").GetString());
    }

    [Fact]
    public void TheLabelShowsTheAdvertisingIdentifierOnceItArrives()
    {
        client.Host.LoadScene(AnalyticsDemoScene.Build);
        client.Step();
        Assert.Equal("IDFA: ", Label());

        // The identifier is absent after the first frame and present after this second one.
        client.Step();

        var id = (string)Analytics.state.userProperties["idfa"]!;
        Assert.Equal("IDFA: " + id, Label());
        Assert.Contains("Advertising ID Received: " + id, client.Messages);
    }

    [Fact]
    public void DeletePrefsClearsTheStoreAndLogSampleEventRecordsNothing()
    {
        Open();
        client.Step();
        var records = client.Records.Count;

        // (20, 80) hits Log Sample Event and (20, 180) hits DELETE PREFS; the count taken before
        // both shows that neither adds a record.
        Click(20, 80);
        Click(20, 180);

        Assert.Equal(records, client.Records.Count);
        Assert.False(client.Store.HasKey("INSTALL_LOGGED"));
    }
}
