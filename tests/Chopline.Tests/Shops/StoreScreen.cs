using System.Numerics;
using Chopline.Engine;

namespace Chopline.Tests.Shops;

/// <summary>The main scene with stored values set before it loads, driven through the screens by pointer clicks.</summary>
public sealed class StoreScreen : IDisposable
{
    public StoreScreen(string? settingsFile = null, string[]? options = null, params (string Key, int Value)[] stored)
    {
        Game = new TestGame(settingsFile);
        foreach (var (key, value) in stored)
        {
            Game.Platform.Settings.SetInt(key, value);
        }
        Game.WithMainScene(options ?? Array.Empty<string>());
        Game.Step();
    }

    public TestGame Game { get; }

    /// <summary>An object under the canvas by its path of names, "Panel/Card/Slot0".</summary>
    public SceneObject Find(string path)
    {
        var node = Game.Scene.Objects.First(o => o.Name == "Canvas").Transform;
        foreach (var name in path.Split('/'))
        {
            node = node.Find(name) ?? throw new InvalidOperationException($"no '{name}' in '{path}'");
        }
        return node.SceneObject;
    }

    public bool Shown(string path) => Find(path).ActiveInHierarchy;

    public string Text(string path) => Find(path).GetComponent<UIText>()!.text;

    /// <summary>Presses and releases the pointer over the middle of the object, one frame each.</summary>
    public void Click(string path)
    {
        var rect = Find(path).GetComponent<UIRect>()!.ScreenRect;
        Game.Press(new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f));
        Game.Release();
    }

    public void Dispose() => Game.Dispose();
}
