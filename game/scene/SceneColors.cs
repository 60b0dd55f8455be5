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
    public static readonly Rgba BoardLight = new(222, 170, 112);
    public static readonly Rgba BoardDark = new(186, 128, 78);
    public static readonly Rgba Worktop = new(178, 170, 160);
    public static readonly Rgba Grout = new(170, 172, 176);
    public static readonly Rgba PotRed = new(214, 58, 52);
    public static readonly Rgba PotInside = new(70, 64, 66);
    public static readonly Rgba PotMetal = new(60, 60, 66);
    public static readonly Rgba Soup = new(246, 168, 60);

    /// <summary>The kitchen walls' tint for a level's background colour: the same hue, a little deeper, so they read against its sky.</summary>
    public static Rgba WallTint(Rgba background) => background.Scaled(0.88f);

    /// <summary>Background colours, one per level, never the same twice in a row; the belt's far end fades into them.</summary>
    public static readonly Rgba[] Backgrounds =
    {
        Sky,
        new(170, 222, 246),
        new(196, 236, 190),
        new(250, 196, 214),
        new(236, 206, 240),
        new(255, 236, 160),
        new(168, 232, 222),
    };
}
