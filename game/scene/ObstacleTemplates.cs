/*
 * Builds the templates for the level's two obstacles, which MainScene makes once and hands to the
 * level generator. Wooden and Metallic each prepare their meshes and materials up front, then pass
 * Obstacle a function that places those shared pieces on a copy's root. Obstacle adds the movement
 * and the collision with its type, so the two differ only in look and type.
 */
using System.Numerics;
using Chopline.Engine;
using static Chopline.Game.Paint;

namespace Chopline.Game;

/// <summary>
/// The two obstacles, told apart at a glance: a brown log with rings and bark that stuns the knife,
/// and a grey steel block with yellow and black hazard stripes that fails the level.
/// </summary>
public static class ObstacleTemplates
{
    public const float LogRadius = 0.7f;
    public const float LogLength = 4.4f;
    public static readonly Vector3 BlockSize = new(4.4f, 1.4f, 1.2f);

    public static Template Wooden()
    {
        var section = CrossSection.Round(LogRadius);
        // The first painter colours the cut ends: bark beyond 0.9 of the radius, rings inside it.
        // A rim of 0.5 gives 3.0, remainder 0, a dark ring; 0.6 gives 3.6, remainder 0.6, pale
        // wood. In the second, for the bark, the inner sine makes the dark grooves waver.
        var wood = new Material(Rgba.White, FoodTexture.Make(section,
            p => p.Rim > 0.9f ? new Rgba(92, 58, 32) : Grain((p.Rim * 6f) % 1f < 0.2f ? new Rgba(170, 118, 68) : new Rgba(214, 164, 104), p.X, p.Y, 0.04f),
            (t, v) => Grain(MathF.Abs(MathF.Sin(t * 40f + MathF.Sin(v * 9f))) < 0.3f ? new Rgba(70, 45, 25) : new Rgba(118, 78, 44), t * 8f, v * 3f, 0.1f)));
        var log = PrismMesh.Build(section, new[] { new PrismMesh.Ring(-LogLength / 2f, 1f), new PrismMesh.Ring(LogLength / 2f, 1f) });
        var stub = PrismMesh.Build(CrossSection.Round(0.22f), new[] { new PrismMesh.Ring(0f, 1f), new PrismMesh.Ring(0.35f, 0.8f) });
        return Obstacle("Wooden obstacle", ObstacleType.Wooden, root =>
        {
            // Raising the log by its radius rests it on height 0, and the quarter turn lays its
            // length across the belt.
            ScenePiece.Add(root, "log", log, wood, new Vector3(0f, LogRadius, 0f), Rotations.Euler(0f, 90f, 0f));
            // The stub starts at height 1.26, inside the log whose top is at 1.4, so no gap shows
            // at the joint; 0.21 of its 0.35 length sticks out.
            ScenePiece.Add(root, "branch stub", stub, wood, new Vector3(0.9f, LogRadius * 1.8f, 0f), Rotations.Euler(-90f, 0f, 0f));
        });
    }

    public static Template Metallic()
    {
        var plate = new Material(Rgba.White, HazardPlate());
        var steel = new Material(new Rgba(225, 230, 238));
        // One texture repeat spans the block's height of 1.4, so the hazard band appears once from
        // bottom to top.
        var block = MeshShapes.Box(BlockSize, 1f / BlockSize.Y);
        var bolt = MeshShapes.Cylinder(0.12f, 0.08f, 10);
        var boltColumns = new[] { -1.9f, 1.9f };
        var boltRows = new[] { 0.22f, 1.18f };
        return Obstacle("Metallic obstacle", ObstacleType.Metallic, root =>
        {
            ScenePiece.Add(root, "steel block", block, plate, new Vector3(0f, BlockSize.Y / 2f, 0f), Quaternion.Identity);
            foreach (var x in boltColumns)
            {
                foreach (var y in boltRows)
                {
                    // Items ride towards smaller z, so the bolts go on the leading face, at -0.6.
                    ScenePiece.Add(root, "bolt", bolt, steel, new Vector3(x, y, -BlockSize.Z / 2f - 0.03f), Rotations.Euler(90f, 0f, 0f));
                }
            }
        });
    }

    private static Template Obstacle(string name, ObstacleType type, Action<SceneObject> look) => new(name, root =>
    {
        root.AddComponent<ObjectMovement>();
        root.AddComponent<ObstacleCollision>().obstacleType = type;
        look(root);
    })
    {
        // A level copies several, each the same shape every time.
        ReusesCopies = true,
    };

    private static Texture HazardPlate()
    {
        const int Size = 64;
        var pixels = new Rgba[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var band = y is >= 18 and < 46;
                // The stripe period of 32 divides the size of 64, so the diagonals join up where
                // the texture repeats along the block.
                var stripe = (x + y) % 32 < 16;
                var steel = Grain(new Rgba(165, 172, 182), x / 64f, y / 8f, 0.05f);
                pixels[y * Size + x] = !band ? steel : stripe ? new Rgba(250, 200, 20) : new Rgba(30, 30, 32);
            }
        }
        return new Texture(Size, Size, pixels);
    }
}
