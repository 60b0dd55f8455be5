/*
 * Builds the overlay that presents a new item and gives one shared ItemReveal to the finish panel
 * and both stores. The stores and the finish panel must exist before this runs, since it writes
 * into them and reads the food slots.
 */
using System.Numerics;
using Chopline.Engine;
using static Chopline.Game.SceneUI;

namespace Chopline.Game;

/// <summary>The reveal of a knife or a food just bought or unlocked, over every screen.</summary>
public static partial class MainScene
{
    private static ItemReveal BuildReveal(Scene scene, SceneObject canvas, FinishPanelUI finish, FoodPanelUI foodStore, KnifePanelUI knifeStore)
    {
        var root = Stretched(scene, "Reveal", canvas);
        var dim = root.AddComponent<UIImage>();
        dim.color = new Rgba(20, 12, 8, 120);
        dim.blocksPointer = false;
        var burst = Image(scene, "Burst", root, Centre, new Vector2(0f, -80f), new Vector2(620f, 620f), SceneSprites.Ring, TitleYellow);
        var glow = Image(scene, "Glow", root, Centre, new Vector2(0f, -80f), new Vector2(640f, 640f), SceneSprites.Disc, new Rgba(255, 240, 170, 170));
        var picture = Image(scene, "Picture", root, Centre, new Vector2(0f, -80f), new Vector2(560f, 560f), null, Rgba.White);
        var caption = Text(scene, "Caption", root, Centre, new Vector2(0f, 330f), new Vector2(1000f, 150f), "NEW KNIFE!", 120f, TitleYellow);
        // With the backdrop's setting above, this leaves no graphic here that takes a press, so
        // the screens beneath still get them.
        foreach (var graphic in new UIGraphic[] { burst, glow, picture, caption })
        {
            graphic.blocksPointer = false;
        }
        var reveal = root.AddComponent<ItemReveal>();
        reveal.picture = picture;
        reveal.burst = burst;
        reveal.caption = caption;
        finish.reveal = reveal;
        // The sprites are copied once, in slot order, so BuildFoodStore must have filled
        // foodImages by now, and index i here is food i there.
        finish.foodPictures = foodStore.foodImages.Select(f => f.foodSprite).ToArray();
        foodStore.reveal = reveal;
        knifeStore.reveal = reveal;
        return reveal;
    }
}
