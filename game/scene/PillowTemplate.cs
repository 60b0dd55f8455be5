using System.Numerics;
using Chopline.Engine;
using static Chopline.Game.Paint;

namespace Chopline.Game;

/// <summary>The end-of-level pillow: soft, pale and puffy, with feathers to burst out after its squash.</summary>
public static class PillowTemplate
{
    public const float HalfThickness = 0.45f;

    public static Template Build(Transform knife)
    {
        var section = new CrossSection(1.6f, HalfThickness, Exponent: 3f, Segments: 32);
        var rings = new List<PrismMesh.Ring>();
        for (var i = 0; i <= 12; i++)
        {
            var s = i / 12f;
            rings.Add(new PrismMesh.Ring((s - 0.5f) * 2.8f, 0.55f + 0.45f * MathF.Pow(MathF.Sin(MathF.PI * s), 0.5f)));
        }
        var cloth = new Material(Rgba.White, FoodTexture.Make(section,
            p => Grain(new Rgba(246, 236, 250), p.X, p.Y, 0.03f),
            (t, v) => MathF.Abs(v - 0.5f) < 0.02f ? new Rgba(215, 180, 230) : (int)(t * 16f) % 2 == 0 ? new Rgba(250, 242, 252) : new Rgba(238, 224, 246)));
        var mesh = PrismMesh.Build(section, rings);
        return new Template("Pillow", root =>
        {
            var movement = root.AddComponent<PillowMovement>();
            movement.knifeTransform = knife;
            ScenePiece.Add(root, "cushion", mesh, cloth, new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
            movement.pillowParticle1 = EffectTemplates.AddFeathers(root, "Feathers", new Rgba(255, 255, 255), new Vector3(0f, 0.2f, 0f));
            movement.pillowParticle2 = EffectTemplates.AddFeathers(root, "Feathers 2", new Rgba(240, 200, 235), new Vector3(0f, 0.3f, -0.4f));
        });
    }
}
