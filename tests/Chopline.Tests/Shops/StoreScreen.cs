/*
 * Gives the store tests a running main scene and short calls to find, read and click its objects
 * by path. The constructor does the work in a fixed order: create the TestGame, store the values,
 * load the scene, run one frame.
 */
using Chopline.Engine;

namespace Chopline.Tests.Shops;

/// <summary>The main scene with stored values set before it loads, driven through the screens by pointer clicks.</summary>
public sealed class StoreScreen : IDisposable
{
    public StoreScreen(string? settingsFile = null, string[]? options = null, params (string Key, int Value)[] stored)
    {
        Game = new TestGame(settingsFile);
        // Must come before WithMainScene, so that the scene finds these values while it loads.
        foreach (var (key, value) in stored)
        {
            Game.Platform.Settings.SetInt(key, value);
        }
        Game.WithMainScene(options ?? Array.Empty<string>());
        Game.Step();
    }

    public TestGame Game { get; }

    public SceneObject Find(string path) => Game.Find(path);

    public bool Shown(string path) => Find(path).ActiveInHierarchy;

    public string Text(string path) => Find(path).GetComponent<UIText>()!.text;

    public void Click(string path) => Game.Click(path);

    public void Dispose() => Game.Dispose();
}
