using System.Numerics;
using Chopline.Engine.Physics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// Turns a food design into its two templates: the item that rides the belt, made of separate cuttable
/// slices, and one slice lying flat for the pot scene.
/// </summary>
public static class FoodTemplates
{
    /// <summary>
    /// Half of it is taken off each end of a slice, so a design's Length / SliceCount must exceed
    /// it. A cucumber slice is 4.4 / 12 − 0.03, about 0.337 thick.
    /// </summary>
    public const float SliceGap = 0.03f;
    public static readonly Quaternion LyingFlat = Rotations.Euler(90f, 0f, 0f);

    public static (Template Food, Template SlicePart) Build(FoodDesign design)
    {
        var material = new Material(Rgba.White, FoodTexture.Make(design.Section, design.Face, design.Skin));
        var slices = new (Mesh Mesh, Vector3 Position)[design.SliceCount];
        for (var i = 0; i < design.SliceCount; i++)
        {
            var s0 = (float)i / design.SliceCount;
            var s1 = (float)(i + 1) / design.SliceCount;
            var z0 = (s0 - 0.5f) * design.Length + SliceGap / 2f;
            var z1 = (s1 - 0.5f) * design.Length - SliceGap / 2f;
            var half = (z1 - z0) / 2f;
            var mesh = PrismMesh.Build(design.Section, new[]
            {
                new PrismMesh.Ring(-half, design.Profile(s0)),
                new PrismMesh.Ring(half, design.Profile(s1)),
            });
            var y = design.Section.HalfHeight + design.Curve((s0 + s1) / 2f);
            slices[i] = (mesh, new Vector3(0f, y, z0 + half));
        }
        var decorations = design.Decorations.Select(d => (d, Material: new Material(d.Colour))).ToArray();
        // Names made once, not for every copy.
        var names = Enumerable.Range(0, slices.Length).Select(i => $"{design.Name} slice {i}").ToArray();
        var food = new Template(design.Name, root =>
        {
            root.AddComponent<ObjectMovement>();
            for (var i = 0; i < slices.Length; i++)
            {
                var slice = AddSlice(root, names[i], slices[i].Mesh, slices[i].Position, material, design.Juice);
                foreach (var (decoration, decorationMaterial) in decorations)
                {
                    if ((decoration.SliceIndex + slices.Length) % slices.Length == i)
                    {
                        ScenePiece.Add(slice, "decoration", decoration.Mesh, decorationMaterial, decoration.Position - slices[i].Position, decoration.Rotation);
                    }
                }
            }
        })
        {
            // A level copies dozens; each copy's parts stay with it, and its components reset.
            ReusesCopies = true,
        };
        var middle = slices[slices.Length / 2].Mesh;
        var slicePart = new Template($"{design.Name} slice part", root => ScenePiece.Add(root, "piece", middle, material, Vector3.Zero, Quaternion.Identity), rotation: LyingFlat)
        {
            ReusesCopies = true,
        };
        return (food, slicePart);
    }

    private static SceneObject AddSlice(SceneObject item, string name, Mesh mesh, Vector3 position, Material material, Rgba juice)
    {
        var slice = ScenePiece.Add(item, name, mesh, material, position, Quaternion.Identity);
        // The slice's bounding box: it looks the same in flight and its contacts cost far less than a hull's.
        var box = slice.AddComponent<BoxCollider>();
        box.Size = mesh.Bounds.Size;
        box.Center = mesh.Bounds.Center;
        slice.AddComponent<RigidBody>();
        slice.AddComponent<Slice>().particleColor = juice;
        return slice;
    }
}
