using System.Numerics;
using Chopline.Engine;
using static Chopline.Engine.KeyframeEase;
using static Chopline.Game.Paint;

namespace Chopline.Game;

/// <summary>The end-of-level pillow: soft, pale and puffy, squashed by the knife's landing, with feathers bursting out.</summary>
public static class PillowTemplate
{
    public const string Cushion = "Cushion";
    public const float HalfThickness = 0.45f;

    // The cushion hangs below the pillow's own point, which rides at height 1.0.
    private static readonly Vector3 Rest = new(0f, -0.5f, 0f);

    public static Template Build()
    {
        var section = new CrossSection(1.6f, HalfThickness, Exponent: 3f, Segments: 32);
        var rings = new List<PrismMesh.Ring>();
        // Full in the middle and pinched towards the ends, where the corners of a stuffed pillow are.
        for (var i = 0; i <= 16; i++)
        {
            var s = i / 16f;
            rings.Add(new PrismMesh.Ring((s - 0.5f) * 2.9f, 0.3f + 0.7f * MathF.Pow(MathF.Sin(MathF.PI * s), 0.6f)));
        }
        // Pastel ticking with a darker piped seam round the middle: pure white washed out under the light.
        var cloth = new Material(Rgba.White, FoodTexture.Make(section,
            p => Grain(new Rgba(232, 220, 248), p.X, p.Y, 0.03f),
            (t, v) => MathF.Abs(v - 0.5f) < 0.035f ? new Rgba(150, 110, 195) : (int)(t * 16f) % 2 == 0 ? new Rgba(236, 226, 250) : new Rgba(212, 196, 238)));
        var mesh = PrismMesh.Build(section, rings);
        var squash = Squash();
        return new Template("Pillow", root =>
        {
            root.AddComponent<AnimationPlayer>().AddClip(squash);
            var movement = root.AddComponent<PillowMovement>();
            ScenePiece.Add(root, Cushion, mesh, cloth, Rest, Quaternion.Identity);
            movement.pillowParticle1 = EffectTemplates.AddFeathers(root, "Feathers", new Rgba(255, 255, 255), new Vector3(0f, 0.2f, 0f));
            movement.pillowParticle2 = EffectTemplates.AddFeathers(root, "Feathers 2", new Rgba(240, 200, 235), new Vector3(0f, 0.3f, -0.4f));
        });
    }

    // Flattened by the landing knife, the cushion bursts its feathers, bounces up and settles.
    private static AnimationClip Squash() =>
        new AnimationClip(PillowMovement.SquashClip, 0.7f, WrapMode.Once)
            .Scale(Cushion, Size(0f, 1f, 1f), Size(0.14f, 1.3f, 0.4f, In), Size(0.34f, 0.88f, 1.25f, Out), Size(0.5f, 1.06f, 0.92f), Size(0.7f, 1f, 1f))
            .Position(Cushion, Drop(0f, 0f), Drop(0.14f, -0.27f, In), Drop(0.34f, 0.12f, Out), Drop(0.5f, -0.04f), Drop(0.7f, 0f))
            .WithEvents(AnimationEvent.Call<PillowMovement>(
                0.14f, nameof(PillowMovement.PlayerParticleAfterAnimation), pillow => pillow.PlayerParticleAfterAnimation()));

    private static Keyframe Size(float time, float across, float up, KeyframeEase ease = InOut) => new(time, new Vector3(across, up, across), ease);

    private static Keyframe Drop(float time, float down, KeyframeEase ease = InOut) => new(time, Rest + new Vector3(0f, down, 0f), ease);
}
