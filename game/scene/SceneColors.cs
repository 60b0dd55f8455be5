using Chopline.Engine;

namespace Chopline.Game;

/// <summary>The colours the scene is dressed in.</summary>
public static class SceneColors
{
    public static readonly Rgba Sky = new(255, 214, 170);
    public static readonly Rgba Belt = new(58, 62, 72);
    public static readonly Rgba BeltRidge = new(42, 45, 53);
    public static readonly Rgba Rail = new(190, 196, 205);
    public static readonly Rgba Table = new(214, 160, 110);
    public static readonly Rgba Steel = new(215, 222, 230);
    public static readonly Rgba Handle = new(120, 70, 40);
}
