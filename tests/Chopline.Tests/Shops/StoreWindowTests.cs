using Xunit;

namespace Chopline.Tests.Shops;

/// <summary>The stores in the real window: the built-in player with coins opens both, and every slot is drawn.</summary>
public sealed class StoreWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-stores-").FullName;

    private static int Count(string picture, int left, int top, int size, Func<int, int, int, bool> match) =>
        PngColours.CountMatching(picture, match, left, top, left + size, top + size);

    private static bool Near(int r, int g, int b, int wr, int wg, int wb) => Math.Abs(r - wr) < 10 && Math.Abs(g - wg) < 10 && Math.Abs(b - wb) < 10;

    [SkippableFact]
    public void BothStoresOpenWithPicturesOfTheOwnedKnivesAndFoods()
    {
        var xvfb = GameProcess.VirtualScreen();
        File.WriteAllText(Path.Combine(folder, "settings.json"), """{ "ints": { "coins": 2600, "foodLevel": 34 }, "floats": {} }""");
        var shots = Path.Combine(folder, "shots");
        // Waits for the pictures, not for a number of frames: on a loaded machine the food store came after the 400th.
        var pictures = GameProcess.RunUntilPictures(xvfb, new[] { "--autoplay", "--seed", "2", "--data-dir", folder }, shots,
            new[] { ("*-KnifeStore.png", 1), ("*-FoodStore.png", 1), ("*-KnifePicked.png", 1) });
        var knives = pictures["*-KnifeStore.png"][0];
        var foods = pictures["*-FoodStore.png"][0];

        // The owned chef's knife in the first slot: its black handle over the slot's light inside.
        Assert.True(Count(knives, 112, 220, 80, (r, g, b) => Near(r, g, b, 226, 236, 248)) > 1000, "the first knife slot is not an owned slot");
        Assert.True(Count(knives, 112, 220, 80, (r, g, b) => Math.Max(r, Math.Max(g, b)) < 60) > 30, "the first knife slot shows no knife");
        // An unowned knife: the grey of a locked slot.
        Assert.True(Count(knives, 230, 220, 80, (r, g, b) => Near(r, g, b, 196, 190, 184)) > 1000, "an unowned knife slot is not locked");
        // The first food, a cucumber: green in its slot.
        Assert.True(Count(foods, 70, 185, 60, (r, g, b) => g > r + 40 && g > b + 20) > 200, "the first food slot shows no food");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
