using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// The kitchen around the belt: a plank worktop far wider than any window sees, tiled walls in the level's
/// colour on both sides of the belt, and things standing on the worktop, so every view of the play and of the
/// glide to the pot, at any window shape, looks at kitchen; far off everything fades into the background.
/// </summary>
public static partial class MainScene
{
    /// <summary>The walls stand this far either side of the belt: beyond what a portrait view sees at their depth.</summary>
    private const float WallGap = 10f;

    private const float WallLength = 300f;

    /// <summary>Both walls' tiles, tinted with each level's colour by the background manager.</summary>
    private static Material KitchenWalls() => new(SceneColors.WallTint(SceneColors.Sky), SceneTextures.Tiles());

    private static void BuildKitchen(Scene scene, Material walls)
    {
        var kitchen = scene.CreateObject("Kitchen");
        AddBox(scene, "Worktop", kitchen, new Vector3(600f, 0.6f, 600f), new Vector3(0f, WorktopTop - 0.3f, 120f), new Material(Rgba.White, SceneTextures.Planks()), 0.12f);
        foreach (var side in new[] { -1f, 1f })
        {
            var wall = AddBox(scene, "Wall", kitchen, new Vector3(WallLength, 16f, 0.5f), new Vector3(side * (WallGap + WallLength / 2f), WorktopTop + 8f, WallZ + 0.25f), walls, 0.5f);
            wall.GetComponent<MeshRenderer>()!.SharedMaterial = walls;
        }
        BuildWorktopThings(scene, kitchen);
    }

    /// <summary>What stands on the worktop between the belt and the pot, and as much on the other side.</summary>
    private static void BuildWorktopThings(Scene scene, SceneObject kitchen)
    {
        var jar = new Material(new Rgba(236, 232, 222));
        var wood = new Material(Rgba.White, SceneTextures.ButcherBlock());
        var spoon = new Material(SceneColors.BoardDark);
        var bowl = new Material(new Rgba(70, 130, 190));
        var fruit = new Material(new Rgba(250, 150, 40));
        var tomato = new Material(SceneColors.PotRed);
        var towel = new Material(new Rgba(230, 90, 80));
        foreach (var side in new[] { 1f, -1f })
        {
            var group = scene.CreateObject(side > 0 ? "PotSide" : "FarSide", kitchen);
            group.Transform.LocalPosition = new Vector3(0f, WorktopTop, 0f);
            ScenePiece.Add(group, "Board", MeshShapes.Box(new Vector3(7f, 0.35f, 4.5f), 0.5f), wood, new Vector3(side * 14f, 0.18f, 14f), Rotations.Euler(0f, side * 12f, 0f));
            // A crock of wooden spoons.
            ScenePiece.Add(group, "Crock", MeshShapes.Cylinder(1.1f, 2.6f), jar, new Vector3(side * 24f, 1.3f, 18f), Quaternion.Identity);
            for (var i = 0; i < 3; i++)
            {
                ScenePiece.Add(group, "Spoon", MeshShapes.Box(new Vector3(0.22f, 3.2f, 0.22f)), spoon, new Vector3(side * 24f + (i - 1) * 0.35f, 3.2f, 18f), Rotations.Euler((i - 1) * 10f, 0f, (i - 1) * -12f));
            }
            ScenePiece.Add(group, "Bowl", MeshShapes.Lathe(new[] { new Vector2(0f, 0f), new Vector2(1.4f, 0f), new Vector2(2.4f, 1.1f), new Vector2(2.2f, 1.2f), new Vector2(0f, 0.5f) }, 32), bowl, new Vector3(side * 30f, 0f, 6f), Quaternion.Identity);
            for (var i = 0; i < 4; i++)
            {
                var angle = i * MathF.Tau / 4f;
                ScenePiece.Add(group, "Fruit", MeshShapes.Sphere(0.7f), i % 2 == 0 ? fruit : tomato, new Vector3(side * 30f + MathF.Cos(angle) * 0.9f, 1.3f + i % 2 * 0.2f, 6f + MathF.Sin(angle) * 0.9f), Quaternion.Identity);
            }
            ScenePiece.Add(group, "Towel", MeshShapes.Box(new Vector3(3f, 0.12f, 5f)), towel, new Vector3(side * 9f, 0.06f, 24f), Rotations.Euler(0f, side * -20f, 0f));
            ScenePiece.Add(group, "Jar", MeshShapes.Cylinder(0.8f, 1.8f), jar, new Vector3(side * 7f, 0.9f, 30f), Quaternion.Identity);
        }
    }
}
